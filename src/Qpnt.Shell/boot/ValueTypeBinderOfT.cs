using System.Reflection;

/// <summary>The redirection plumbing shared by the shell's vector and quaternion binders.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    /// <summary>Always <typeparamref name="T"/>.</summary>
    public sealed override Type ValueType => typeof(T);

    /// <summary>Redirects the host member <paramref name="name"/> of <typeparamref name="T"/> (or of the binder when the type lacks it).</summary>
    protected void Redirect(HotfixDomain domain, string name, Delegate handler, params Type[] parameters)
    {
        var target = (MethodBase?)typeof(T).GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance, parameters)
            ?? handler.Method;
        domain.RegisterRedirection(target, handler, GetType().Name);
    }

    /// <summary>Redirects the constructor of <typeparamref name="T"/> taking <paramref name="parameters"/> (or the handler itself when there is none) to <paramref name="handler"/>.</summary>
    /// <param name="domain">The domain the redirection is registered with.</param>
    /// <param name="handler">The host method that builds the value.</param>
    /// <param name="parameters">The constructor's parameter types.</param>
    protected void Constructor(HotfixDomain domain, Delegate handler, params Type[] parameters) =>
        domain.RegisterRedirection((MethodBase?)typeof(T).GetConstructor(parameters) ?? handler.Method, handler, GetType().Name);
}
