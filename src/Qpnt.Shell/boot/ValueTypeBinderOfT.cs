using System.Reflection;

/// <summary>The redirection plumbing shared by the shell's vector and quaternion binders.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    public sealed override Type ValueType => typeof(T);

    /// <summary>Redirects the host member <paramref name="name"/> of <typeparamref name="T"/> (or of the binder when the type lacks it).</summary>
    protected void Redirect(HotfixDomain domain, string name, Delegate handler, params Type[] parameters)
    {
        var target = (MethodBase?)typeof(T).GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance, parameters)
            ?? handler.Method;
        domain.RegisterRedirection(target, handler, GetType().Name);
    }

    protected void Constructor(HotfixDomain domain, Delegate handler, params Type[] parameters) =>
        domain.RegisterRedirection((MethodBase?)typeof(T).GetConstructor(parameters) ?? handler.Method, handler, GetType().Name);
}
