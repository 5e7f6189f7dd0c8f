using System.Reflection;
using System.Runtime.Loader;

/// <summary>
/// The collectible load context behind one <see cref="HotfixDomain"/>. Only the game's own
/// assemblies live here; every other reference (the engine, the shell, Google.Protobuf,
/// Aether.Physics2D, the runtime) falls through to the default context, so game classes derive
/// from and implement the host's own types rather than private copies of them.
/// </summary>
/// <remarks>
/// The context must not keep its assemblies in a field: the runtime holds the context strongly
/// for as long as its assemblies live, so such a field would make a cycle unload never breaks.
/// </remarks>
internal sealed class HotfixLoadContext : AssemblyLoadContext
{
    public HotfixLoadContext(string name) : base(name, isCollectible: true)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // A game assembly referring to another game assembly of this domain gets that one;
        // null hands the name to the default context, which answers with the host's copy.
        foreach (var a in Assemblies)
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName())) return a;
        return null;
    }
}
