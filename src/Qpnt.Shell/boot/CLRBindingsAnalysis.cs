using System.Reflection;

/// <summary>
/// The binding tables of every family but the physics engine: the shell's own classes (checked
/// member by member), engine, system, container, Protocol Buffers and JSON types. They register
/// a redirection per bound member; members a binder already redirected keep the binder's. The
/// tables are made and registered when the domain's redirections or tables are first looked at
/// (nothing on a game's run does): the boundary list and the shell's types ship in one assembly,
/// so the member check that the tables make gives the same answer at every start, and the
/// tests make it for every build.
/// </summary>
public static class CLRBindingsAnalysis
{
    private static Action<HotfixDomain>? _deferred;

    /// <summary>The deferred binding action stored by <see cref="RegisterBindingAction"/>; nothing runs it.</summary>
    public static Action<HotfixDomain>? DeferredAction => _deferred;

    /// <summary>Shell classes of the boundary list that this build does not have yet.</summary>
    public static IReadOnlyList<BoundClass> AbsentShellClasses => Prepared.Value.Absent;

    /// <summary>Listed members of existing classes still missing, from <see cref="ShellBoundMembers.KnownGaps"/>.</summary>
    public static IReadOnlyList<string> OpenGaps => Prepared.Value.Gaps;

    // The tables depend on the shell's and the host's types only: made once per process, registered into each domain.
    private static readonly Lazy<Tables> Prepared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed record Tables(IReadOnlyList<(BindingTable Table, MethodBase[] Methods)> Bound, IReadOnlyList<BoundClass> Absent, IReadOnlyList<string> Gaps);

    /// <summary>Makes the binding tables now, on any thread, so that a domain's first look at them only registers them.</summary>
    public static void Prepare() => _ = Prepared.Value;

    /// <summary>Queues the tables' registration in <paramref name="domain"/> (see the class summary).</summary>
    public static void Initialize(HotfixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.Defer(static d =>
        {
            foreach (var (table, methods) in Prepared.Value.Bound) table.Register(d, methods);
        });
    }

    private static Tables Build()
    {
        Qpnt.Engine.StartupTrace.Mark("tables begun");
        var shell = typeof(CLRBindingsAnalysis).Assembly;
        var found = BoundMemberCheck.Resolve(shell, ShellBoundMembers.Classes, ShellBoundMembers.KnownGaps, out var absent, out var gaps);
        Qpnt.Engine.StartupTrace.Mark("tables shell members found");
        var tables = new List<BindingTable>();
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
                    tables.Add(new BindingTable("shell", closed, members.Select(m => Close(closed, m)).OfType<MemberInfo>().ToArray()));
                }
                continue;
            }
            tables.Add(new BindingTable("shell", type, members));
        }
        Qpnt.Engine.StartupTrace.Mark("tables shell");
        foreach (var family in HostTypeFamilies.All)
        {
            if (family.Name == HostTypeFamilies.Physics) continue;
            foreach (var t in family.Types) tables.Add(new BindingTable(family.Name, t, HostTypeFamilies.Members(t)));
        }
        Qpnt.Engine.StartupTrace.Mark("tables families");
        var bound = tables.Select(t => (t, t.Methods())).ToArray();
        Qpnt.Engine.StartupTrace.Mark("tables methods");
        return new Tables(bound, absent, gaps);
    }

    /// <summary>Stores <see cref="Initialize"/> as the deferred binding action.</summary>
    public static void RegisterBindingAction() => _deferred = Initialize;

    /// <summary>Does nothing: the tables go with the domain when it is disposed.</summary>
    public static void Shutdown(HotfixDomain domain)
    {
    }

    private static MemberInfo? Close(Type closed, MemberInfo open) =>
        closed.GetMember(open.Name, open.MemberType, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.MetadataToken == open.MetadataToken);
}
