/// <summary>
/// The registration half of a cross-binding adaptor: names the host type(s) a game object may
/// have to be seen as and makes the adaptor that forwards to it. The code host registers one
/// per host type with <see cref="HotfixDomain.RegisterCrossBindingAdaptor"/>.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface the adaptor stands for.</summary>
    public abstract Type BaseCLRType { get; }

    /// <summary>Several host types served by one adaptor (the enumerator's); null for one.</summary>
    public virtual Type[]? BaseCLRTypes => null;

    /// <summary>The host class of the adaptor objects <see cref="CreateCLRInstance"/> makes.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new adaptor forwarding to <paramref name="instance"/>, a game object of <paramref name="domain"/>.</summary>
    public abstract object CreateCLRInstance(HotfixDomain domain, object instance);

    internal IReadOnlyList<Type> HostTypes => BaseCLRTypes ?? new[] { BaseCLRType };
}
