/// <summary>
/// The binding tables of every family but the physics engine: the shell's own classes (checked
/// member by member), engine, system, container, Protocol Buffers and JSON types. They register
/// a redirection per bound member; members a binder already redirected keep the binder's.
/// </summary>
public static class CLRBindingsAnalysis
{
    private static Action<HotfixDomain>? _deferred;

    /// <summary>The deferred binding action stored by <see cref="RegisterBindingAction"/>; nothing runs it.</summary>
    public static Action<HotfixDomain>? DeferredAction => _deferred;

    /// <summary>Shell classes of the boundary list that this build does not have yet.</summary>
    public static IReadOnlyList<BoundClass> AbsentShellClasses { get; private set; } = Array.Empty<BoundClass>();

    /// <summary>Listed members of existing classes still missing, from <see cref="ShellBoundMembers.KnownGaps"/>.</summary>
    public static IReadOnlyList<string> OpenGaps { get; private set; } = Array.Empty<string>();

    public static void Initialize(HotfixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var shell = typeof(CLRBindingsAnalysis).Assembly;
        var found = BoundMemberCheck.Resolve(shell, ShellBoundMembers.Classes, ShellBoundMembers.KnownGaps, out var absent, out var gaps);
        AbsentShellClasses = absent;
        OpenGaps = gaps;
        foreach (var (row, type, members) in found)
        {
            if (row.Name == "WebSocketClient2") continue; // registered last, by CLRBindings

            if (type.IsGenericTypeDefinition)
            {
                // Generic helpers are bound closed over game objects (and one-argument ones over
                // int too, as game code uses List2<int>).
                var arity = type.GetGenericArguments().Length;
                var closings = arity == 1
                    ? new[] { new[] { typeof(object) }, new[] { typeof(int) } }
                    : new[] { Enumerable.Repeat(typeof(object), arity).ToArray() };
                foreach (var args in closings)
                {
                    var closed = type.MakeGenericType(args);
                    new BindingTable("shell", closed, members.Select(m => Close(closed, m)).OfType<System.Reflection.MemberInfo>().ToArray()).Register(domain);
                }
                continue;
            }
            new BindingTable("shell", type, members).Register(domain);
        }
        foreach (var family in HostTypeFamilies.All)
        {
            if (family.Name == HostTypeFamilies.Physics) continue;
            foreach (var t in family.Types) new BindingTable(family.Name, t, HostTypeFamilies.Members(t)).Register(domain);
        }
    }

    /// <summary>Stores <see cref="Initialize"/> as the deferred binding action.</summary>
    public static void RegisterBindingAction() => _deferred = Initialize;

    public static void Shutdown(HotfixDomain domain)
    {
    }

    private static System.Reflection.MemberInfo? Close(Type closed, System.Reflection.MemberInfo open) =>
        closed.GetMember(open.Name, open.MemberType, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static)
            .FirstOrDefault(m => m.MetadataToken == open.MetadataToken);
}
