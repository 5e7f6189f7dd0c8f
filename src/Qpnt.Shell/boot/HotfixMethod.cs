using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>
/// A resolved game method: what <see cref="HotfixDomain.GetMethod(Type, string, int)"/> hands
/// out and <see cref="HotfixDomain.Invoke(HotfixMethod, object?, object?[])"/> calls. Its caller
/// delegate is compiled once, on first call, and calls the method directly, so repeated calls
/// pay no reflection and always reach the method's current (optimised) code.
/// </summary>
public sealed class HotfixMethod
{
    private Func<object?, object?[], object?>? _call;

    internal HotfixMethod(MethodInfo method)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
    }

    public MethodInfo Method { get; }

    public string Name => Method.Name;

    public int ParameterCount { get; }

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
        var call = _call ??= Build(Method);
        return call(Method.IsStatic ? null : instance, args ?? Array.Empty<object?>());
    }

    // (target, args) => (object)((T)target).M((P0)args[0], ...). By-ref parameters go through
    // reflection instead, which writes results back into the argument array.
    private static Func<object?, object?[], object?> Build(MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef) || method.ReturnType.IsByRef || method.ContainsGenericParameters) return Reflect(method);
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var values = parameters.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
        var call = method.IsStatic
            ? Expression.Call(method, values)
            : Expression.Call(Expression.Convert(target, method.DeclaringType!), method, values);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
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

    public override string ToString() => $"{DeclaringType.FullName}.{Name}/{ParameterCount}";
}
