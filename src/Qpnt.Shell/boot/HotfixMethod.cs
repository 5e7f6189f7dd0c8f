using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>
/// A resolved game method: what <see cref="HotfixDomain.GetMethod(Type, string, int)"/> hands
/// out and <see cref="HotfixDomain.Invoke(HotfixMethod, object?, object?[])"/> calls. Its caller
/// delegate is made once, on first call (ready-made for the common shapes, else compiled from an
/// expression), and reaches the method without reflection, so
/// repeated calls pay none and always reach the method's current (optimised) code.
/// </summary>
public sealed class HotfixMethod
{
    private Func<object?, object?[], object?>? _call;

    internal HotfixMethod(MethodInfo method)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
    }

    /// <summary>The game method this resolves to, in the game assembly's load context.</summary>
    public MethodInfo Method { get; }

    /// <summary>The method's name, without its type.</summary>
    public string Name => Method.Name;

    /// <summary>How many parameters the method takes; a call must pass exactly that many arguments.</summary>
    public int ParameterCount { get; }

    /// <summary>True for a static method, which is called with a null instance.</summary>
    public bool IsStatic => Method.IsStatic;

    /// <summary>The type that declares the method (a base type for an inherited one).</summary>
    public Type DeclaringType => Method.DeclaringType!;

    internal object? Call(object? instance, object?[]? args)
    {
        var count = args?.Length ?? 0;
        if (count != ParameterCount)
            throw new ArgumentException($"{DeclaringType.FullName}.{Name} takes {ParameterCount} arguments, not {count}.");
        if (!Method.IsStatic && instance is null)
            throw new ArgumentException($"{DeclaringType.FullName}.{Name} is an instance method and needs an instance.");
        var call = _call ??= HotfixInvokers.For(Method) ?? Build(Method);
        return call(Method.IsStatic ? null : instance, args ?? Array.Empty<object?>());
    }

    // (target, args) => (object)bound((T)target, (P0)args[0], ...). What cannot travel in an
    // object array as itself (by-ref, pointer and ref-struct types) goes through reflection
    // instead, which writes by-ref results back into the argument array.
    private static Func<object?, object?[], object?> Build(MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (method.ContainsGenericParameters || !Boxable(method.ReturnType) || parameters.Any(p => !Boxable(p.ParameterType))) return Reflect(method);
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var values = parameters.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToList();
        var type = method.DeclaringType!;
        // A value type's method runs on the boxed value itself, so that what it changes stays in
        // the box the host holds (as reflection does).
        Expression? receiver = method.IsStatic ? null : type.IsValueType ? Expression.Unbox(target, type) : Expression.Convert(target, type);
        var call = Bound(method) is { } bound
            ? (Expression)Expression.Invoke(Expression.Constant(bound), receiver is null ? values : values.Prepend(receiver))
            : Expression.Call(receiver, method, values);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }

    /// <summary>
    /// Makes and calls one caller for a host method of the same shape as a game's start call, so
    /// that the ready-made callers are loaded before the first game call needs them (the
    /// expression compiler is not: shapes without a ready-made caller meet it on their first
    /// call). Safe on any thread; meant for a start-up thread.
    /// </summary>
    public static void WarmUp() => HotfixInvokers.For(typeof(HotfixMethod).GetMethod(nameof(WarmUpProbe), BindingFlags.NonPublic | BindingFlags.Static)!)!(null, Array.Empty<object?>());

    private static void WarmUpProbe()
    {
    }

    private static bool Boxable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike;

    // The invoker calls the game method through a delegate bound to it, so the method is
    // compiled on its own and never inlined into the invoker: inlined into this dynamic method,
    // a game loop lost the block weights of its own compilation and the JIT kept its loop values
    // in memory (a vector loop ran at 4x the same loop compiled into the host). A value type's
    // instance method needs its receiver by reference, which no Func takes: it is called directly.
    private static Delegate? Bound(MethodInfo method)
    {
        if (!method.IsStatic && method.DeclaringType!.IsValueType) return null;
        var types = method.GetParameters().Select(p => p.ParameterType).Append(method.ReturnType);
        if (!method.IsStatic) types = types.Prepend(method.DeclaringType!);
        var all = types.ToArray();
        // Past Func's 16 arguments the delegate type would be made in a non-collectible dynamic
        // assembly, which may not refer to game types: such a method is called directly.
        return all.Length > 17 ? null : method.CreateDelegate(Expression.GetDelegateType(all));
    }

    private static Func<object?, object?[], object?> Reflect(MethodInfo method) => (target, args) =>
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Game code's own exception is what the caller should see, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    };

    /// <summary>Type full name, method name and parameter count, as in "Game.Main.Start/0".</summary>
    public override string ToString() => $"{DeclaringType.FullName}.{Name}/{ParameterCount}";
}
