/// <summary>
/// The second half of the binding tables: the physics engine's types, then the second WebSocket
/// client; registered, as the first half, when the domain's tables are first looked at.
/// </summary>
public static class CLRBindings
{
    /// <summary>Queues the physics and second WebSocket client bindings on <paramref name="domain"/>; they are made when its binding tables are first looked at.</summary>
    public static void Initialize(HotfixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.Defer(Register);
    }

    private static void Register(HotfixDomain domain)
    {
        foreach (var t in HostTypeFamilies.Get(HostTypeFamilies.Physics).Types)
            new BindingTable(HostTypeFamilies.Physics, t, HostTypeFamilies.Members(t)).Register(domain);
        // Checked with the other shell classes; its table goes last, as the generated order had it.
        var ws2 = typeof(CLRBindings).Assembly.GetType("WebSocketClient2") ?? typeof(CLRBindings).Assembly.GetTypes().FirstOrDefault(t => t.Name == "WebSocketClient2");
        if (ws2 is not null)
        {
            var row = ShellBoundMembers.Classes.First(c => c.Name == "WebSocketClient2");
            var members = row.Members.SelectMany(m => Safe(ws2, m)).ToArray();
            new BindingTable("shell", ws2, members).Register(domain);
        }
    }

    // The analysis pass has already failed the set-up for a missing member that is not a known gap.
    private static IEnumerable<System.Reflection.MemberInfo> Safe(Type type, string member)
    {
        try
        {
            return BoundMemberCheck.Member(type, member);
        }
        catch (InvalidOperationException)
        {
            return Array.Empty<System.Reflection.MemberInfo>();
        }
    }
}
