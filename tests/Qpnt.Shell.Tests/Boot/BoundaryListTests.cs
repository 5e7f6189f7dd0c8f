/*
 * Checks the boundary between game code and the shell: the list of shell members the game relies
 * on, and the binding tables that redirect calls to host methods. The list is resolved by
 * reflection against the shell assembly, which sorts its rows into found and absent and reports
 * the known gaps. Binding tables are made when a domain is first looked at, after Initialize, and
 * a redirection already in force for a method wins over a later one.
 */
using System.Numerics;

namespace Qpnt.Shell.Tests.Boot;

public sealed class BoundaryListTests
{
    [Fact]
    public void Every_listed_member_of_the_shell_classes_that_exist_is_found()
    {
        var found = BoundMemberCheck.Resolve(typeof(AppConst).Assembly, ShellBoundMembers.Classes, ShellBoundMembers.KnownGaps, out var absent, out _);
        // Each row must end up either found or absent, so none can drop out unnoticed.
        Assert.Equal(ShellBoundMembers.Classes.Count, found.Count + absent.Count);
        // Every subsystem has built its classes: a class renamed away would otherwise only be reported.
        Assert.Empty(absent);
        // Known gaps are left out of the expected count: a row listing five members, one of them a
        // known gap, must resolve at least four.
        Assert.All(found, f => Assert.True(f.Members.Length >= f.Row.Members.Count(m => !ShellBoundMembers.KnownGaps.Contains(f.Row.Name + "." + m)), f.Row.Name));
        Assert.Contains(found, f => f.Row.Name == "da_update");
        Assert.Contains(found, f => f.Row.Name == "GameManager");
    }

    /// <summary>
    /// The ":write" suffix asks for a public setter, not just the property. The last row differs
    /// from the real toInt only in case, so names are matched case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("GameManager", "CurServer:write", "has no public property writer 'CurServer'")]
    [InlineData("GameManager", "CurrentServer", "has no public member 'CurrentServer'")]
    [InlineData("da_Parser", "toint", "has no public member 'toint'")]
    public void A_listed_member_that_does_not_exist_fails_the_check_naming_it(string type, string member, string message)
    {
        var row = new BoundClass(type, "test", member);
        var e = Assert.Throws<InvalidOperationException>(() => BoundMemberCheck.Resolve(typeof(AppConst).Assembly, new[] { row }, out _));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_known_gap_is_still_a_gap_so_a_filled_one_gets_taken_off_the_list()
    {
        BoundMemberCheck.Resolve(typeof(AppConst).Assembly, ShellBoundMembers.Classes, ShellBoundMembers.KnownGaps, out var absent, out var gaps);
        // Gaps of absent classes are left out, since their members cannot be looked up. The added
        // "." keeps a class from matching another whose name merely begins with its own.
        var classesPresent = ShellBoundMembers.KnownGaps.Where(g => absent.All(a => !g.StartsWith(a.Name + ".", StringComparison.Ordinal)));
        // A gap that has been filled is missing from the resolved gaps, so the two lists differ
        // and the test fails until the entry is removed.
        Assert.Equal(classesPresent.Order(), gaps.Order());
    }

    [Fact]
    public void A_class_the_build_lacks_is_reported_not_failed()
    {
        // An absent class goes to the out list, whereas a missing member of a present class
        // throws.
        var found = BoundMemberCheck.Resolve(typeof(AppConst).Assembly, new[] { new BoundClass("NoSuchShellClass", "test", "X") }, out var absent);
        Assert.Empty(found);
        Assert.Equal("NoSuchShellClass", Assert.Single(absent).Name);
    }

    [Fact]
    public void Binding_tables_follow_the_binders_and_leave_their_redirections_in_force()
    {
        using var domain = new HotfixDomain();
        // The binder has to be registered before the tables are: the first registration keeps the
        // method, and op_Addition must stay with the binder.
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        CLRBindingsAnalysis.Initialize(domain);
        CLRBindings.Initialize(domain);
        var add = typeof(Vector3).GetMethod("op_Addition", new[] { typeof(Vector3), typeof(Vector3) })!;
        Assert.Equal(nameof(Vector3Binder), domain.GetRedirection(add)!.Source);
        var toInt = typeof(daFramework.da_Parser).GetMethod("toInt")!;
        Assert.Equal("binding:daFramework.da_Parser", domain.GetRedirection(toInt)!.Source);
        Assert.Contains(domain.BindingTables, t => t.HostType == typeof(nkast.Aether.Physics2D.Dynamics.World));
        Assert.Equal(HostTypeFamilies.Physics, domain.BindingTables.SkipWhile(t => t.Family != HostTypeFamilies.Physics).First().Family);
        Assert.DoesNotContain(domain.BindingTables.TakeWhile(t => t.Family != HostTypeFamilies.Physics), t => t.Family == HostTypeFamilies.Physics);
        Assert.Contains(domain.BindingTables, t => t.HostType == typeof(List2<int>));
    }

    /// <summary>The tables are registered on the first look, yet as if registered at set-up: before what came after them.</summary>
    [Fact]
    public void Tables_made_on_the_first_look_still_come_before_later_registrations_and_list_once()
    {
        using var domain = new HotfixDomain();
        CLRBindingsAnalysis.Initialize(domain);
        CLRBindings.Initialize(domain);
        var toInt = typeof(daFramework.da_Parser).GetMethod("toInt")!;
        // No lookup has happened yet, so this call is the first look. It is refused because the
        // table's own entry for toInt counts as earlier.
        Assert.False(domain.RegisterRedirection(toInt, null, "late"));
        Assert.Equal("binding:daFramework.da_Parser", domain.GetRedirection(toInt)!.Source);
        // Any method without a redirection would do; it is accepted and lands at the end of the
        // list.
        var late = typeof(HotfixDomainTests).GetMethod(nameof(GetHashCode))!;
        Assert.True(domain.RegisterRedirection(late, null, "late"));
        Assert.Same(late, domain.Redirections[^1].Target);

        // Looked at from many threads at once, a fresh domain makes its tables once.
        using var other = new HotfixDomain();
        CLRBindingsAnalysis.Initialize(other);
        CLRBindings.Initialize(other);
        var counts = new int[8];
        // Eight iterations race for the first look; a second set of tables would show as a count
        // above that of the first domain.
        Parallel.For(0, counts.Length, i => counts[i] = other.BindingTables.Count);
        Assert.All(counts, c => Assert.Equal(domain.BindingTables.Count, c));
        // The first domain has one redirection more, the accepted "late" one; the refused toInt
        // added nothing.
        Assert.Equal(domain.Redirections.Count - 1, other.Redirections.Count);
        Assert.Equal(domain.BindingTables.Select(t => t.HostType), other.BindingTables.Select(t => t.HostType));
    }

    [Fact]
    public void The_deferred_binding_action_is_stored_and_shutdown_does_nothing()
    {
        CLRBindingsAnalysis.RegisterBindingAction();
        Assert.NotNull(CLRBindingsAnalysis.DeferredAction);
        // Initialize is not called on this domain, so the list would stay empty unless Shutdown
        // itself added tables.
        using var domain = new HotfixDomain();
        CLRBindingsAnalysis.Shutdown(domain);
        Assert.Empty(domain.BindingTables);
    }
}
