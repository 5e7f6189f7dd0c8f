/*
 * Turns a MethodInfo into a delegate taking a target and an argument array, for HotfixMethod to
 * keep and call. For checks the method's shape, picks the private maker whose name encodes that
 * shape, closes it over the method's types and runs it once; the maker binds a typed delegate and
 * returns a closure that casts and forwards. A null from For is a normal answer: HotfixMethod then
 * builds a caller itself. The closures check neither argument count nor a missing instance, so
 * HotfixMethod.Call must do so first.
 */
using System.Reflection;

/// <summary>
/// Ready-made callers for the shapes game calls take most (none, one or two arguments of
/// reference types, no result or a reference result): a delegate bound to the method, wrapped in
/// a caller written here, so that such a call needs no expression compiled at run time. Over
/// reference types the callers share one compiled body, made ahead with the shell.
/// </summary>
internal static class HotfixInvokers
{
    /// <summary>
    /// Raising this needs matching makers for the new count, since For finds them by name and would
    /// otherwise dereference null.
    /// </summary>
    private const int Most = 2;

    /// <summary>A caller for <paramref name="method"/>, or null for a shape this has none for.</summary>
    public static Func<object?, object?[], object?>? For(MethodInfo method)
    {
        if (method.ContainsGenericParameters) return null;
        var type = method.DeclaringType!;
        // Only the receiver matters here: a static method declared on a struct still qualifies,
        // while a struct's instance method needs its receiver by reference.
        if (!method.IsStatic && !Reference(type)) return null;
        var parameters = method.GetParameters();
        if (parameters.Length > Most) return null;
        // Void is tested apart because typeof(void) counts as a value type, so Reference would
        // refuse it.
        var isVoid = method.ReturnType == typeof(void);
        if (!isVoid && !Reference(method.ReturnType)) return null;
        // The order must match the makers' type parameters: receiver, parameters, result. The
        // fullest case, InstanceFunc2, has four, which is Most + 2.
        var types = new List<Type>(Most + 2);
        if (!method.IsStatic) types.Add(type);
        foreach (var p in parameters)
        {
            if (!Reference(p.ParameterType)) return null;
            types.Add(p.ParameterType);
        }
        if (!isVoid) types.Add(method.ReturnType);
        // An instance method taking one string and returning an object gives "InstanceFunc1",
        // closed over its declaring type, string and object. Renaming or overloading a maker
        // compiles but breaks this lookup at run time.
        var name = (method.IsStatic ? "Static" : "Instance") + (isVoid ? "Action" : "Func") + parameters.Length;
        var maker = typeof(HotfixInvokers).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        // StaticAction0 is the one maker without type parameters, and MakeGenericMethod would
        // throw on it.
        if (types.Count > 0) maker = maker.MakeGenericMethod(types.ToArray());
        return maker.CreateDelegate<Func<MethodInfo, Func<object?, object?[], object?>>>()(method);
    }

    private static bool Reference(Type t) => !t.IsValueType && !t.IsByRef && !t.IsPointer && !t.IsFunctionPointer && !t.IsGenericParameter;

    private static Func<object?, object?[], object?> StaticAction0(MethodInfo m)
    {
        var d = m.CreateDelegate<Action>();
        return (_, _) =>
        {
            d();
            return null;
        };
    }

    private static Func<object?, object?[], object?> StaticAction1<P0>(MethodInfo m) where P0 : class?
    {
        var d = m.CreateDelegate<Action<P0>>();
        return (_, a) =>
        {
            // A null argument passes the cast; one of the wrong type throws InvalidCastException
            // before the method runs.
            d((P0)a[0]!);
            return null;
        };
    }

    private static Func<object?, object?[], object?> StaticAction2<P0, P1>(MethodInfo m) where P0 : class? where P1 : class?
    {
        var d = m.CreateDelegate<Action<P0, P1>>();
        return (_, a) =>
        {
            d((P0)a[0]!, (P1)a[1]!);
            return null;
        };
    }

    private static Func<object?, object?[], object?> StaticFunc0<R>(MethodInfo m) where R : class?
    {
        var d = m.CreateDelegate<Func<R>>();
        return (_, _) => d();
    }

    private static Func<object?, object?[], object?> StaticFunc1<P0, R>(MethodInfo m) where P0 : class? where R : class?
    {
        var d = m.CreateDelegate<Func<P0, R>>();
        return (_, a) => d((P0)a[0]!);
    }

    private static Func<object?, object?[], object?> StaticFunc2<P0, P1, R>(MethodInfo m) where P0 : class? where P1 : class? where R : class?
    {
        var d = m.CreateDelegate<Func<P0, P1, R>>();
        return (_, a) => d((P0)a[0]!, (P1)a[1]!);
    }

    /// <summary>
    /// With no target given, CreateDelegate makes an open instance delegate, whose first argument
    /// is the receiver; one caller therefore serves every instance.
    /// </summary>
    private static Func<object?, object?[], object?> InstanceAction0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (t, _) =>
        {
            d((T)t!);
            return null;
        };
    }

    private static Func<object?, object?[], object?> InstanceAction1<T, P0>(MethodInfo m) where T : class where P0 : class?
    {
        var d = m.CreateDelegate<Action<T, P0>>();
        return (t, a) =>
        {
            d((T)t!, (P0)a[0]!);
            return null;
        };
    }

    private static Func<object?, object?[], object?> InstanceAction2<T, P0, P1>(MethodInfo m) where T : class where P0 : class? where P1 : class?
    {
        var d = m.CreateDelegate<Action<T, P0, P1>>();
        return (t, a) =>
        {
            d((T)t!, (P0)a[0]!, (P1)a[1]!);
            return null;
        };
    }

    private static Func<object?, object?[], object?> InstanceFunc0<T, R>(MethodInfo m) where T : class where R : class?
    {
        var d = m.CreateDelegate<Func<T, R>>();
        return (t, _) => d((T)t!);
    }

    private static Func<object?, object?[], object?> InstanceFunc1<T, P0, R>(MethodInfo m) where T : class where P0 : class? where R : class?
    {
        var d = m.CreateDelegate<Func<T, P0, R>>();
        return (t, a) => d((T)t!, (P0)a[0]!);
    }

    private static Func<object?, object?[], object?> InstanceFunc2<T, P0, P1, R>(MethodInfo m) where T : class where P0 : class? where P1 : class? where R : class?
    {
        var d = m.CreateDelegate<Func<T, P0, P1, R>>();
        // An exception from the method reaches the caller unwrapped, as no reflection call lies
        // between.
        return (t, a) => d((T)t!, (P0)a[0]!, (P1)a[1]!);
    }
}
