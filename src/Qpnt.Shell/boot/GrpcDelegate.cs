/// <summary>The RPC layer's hook into the interpreter set-up; it registers nothing of its own today.</summary>
public static class GrpcDelegate
{
    /// <summary>Called once per domain after the delegate table, before the binding tables.</summary>
    public static void addomain(HotfixDomain domain) => ArgumentNullException.ThrowIfNull(domain);
}
