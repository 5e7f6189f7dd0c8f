/// <summary>
/// Binds a host value type for game code: registers redirections that run the type's operations
/// directly in host code. Registered with <see cref="HotfixDomain.RegisterValueTypeBinder"/>.
/// </summary>
public abstract class ValueTypeBinder
{
    /// <summary>The host value type this binder binds.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The domain the binder was registered with; set at registration.</summary>
    public HotfixDomain? Domain { get; internal set; }

    /// <summary>Registers the binder's redirections with its domain.</summary>
    public abstract void RegisterRedirections(HotfixDomain domain);
}
