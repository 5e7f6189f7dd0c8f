/*
 * Checks HotfixInvokers.For and HotfixMethod.Call against the small methods of Shaped. A row of
 * Shapes names a method, its arguments and its result; the theory first confirms that a ready-made
 * caller exists, then calls through HotfixMethod and compares the result or, for void methods, the
 * name left in Shaped.Log or Seen. Log is static and outlives a single row, so it is cleared
 * before the call. Further tests cover failing casts, exceptions and the shapes for which For
 * gives null.
 */
namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// The ready-made callers must behave as the compiled ones: same results, virtual dispatch,
/// casts that fail the same way, and the method's own exception, not a wrapper.
/// </summary>
public sealed class HotfixInvokerTests
{
    /// <summary>
    /// The columns are the method name, whether it needs an instance, the arguments and the
    /// expected result. A null result also marks the row for the check of recorded names, so a
    /// method listed with null must record its own name.
    /// </summary>
    public static TheoryData<string, bool, object?[], object?> Shapes => new()
    {
        { nameof(Shaped.Hello), false, Array.Empty<object?>(), null },
        { nameof(Shaped.Echo), false, new object?[] { "a" }, null },
        { nameof(Shaped.Join), false, new object?[] { "a", "b" }, null },
        { nameof(Shaped.Name), false, Array.Empty<object?>(), "static" },
        { nameof(Shaped.Twice), false, new object?[] { "ab" }, "abab" },
        { nameof(Shaped.Concat), false, new object?[] { "a", null }, "a" },
        { nameof(Shaped.Touch), true, Array.Empty<object?>(), null },
        { nameof(Shaped.Add), true, new object?[] { "x" }, null },
        { nameof(Shaped.AddTwo), true, new object?[] { "x", "y" }, null },
        { nameof(Shaped.Who), true, Array.Empty<object?>(), "derived" }, // the override runs
        { nameof(Shaped.Prefix), true, new object?[] { "x" }, "derived x" },
        { nameof(Shaped.Pair), true, new object?[] { "x", "y" }, "x y" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ready_made_callers_give_what_the_method_gives_and_leave_its_effects(string name, bool instance, object?[] args, object? expected)
    {
        var method = typeof(Shaped).GetMethod(name)!;
        // Call also works for methods without a ready-made caller, so without this check the test
        // could pass and never reach one.
        Assert.NotNull(HotfixInvokers.For(method));
        // The method comes from Shaped but the target is the derived class, so Who and Prefix give
        // "derived" only if the call is dispatched virtually.
        var target = instance ? new DerivedShapes() : null;
        Shaped.Log.Clear();
        if (target is not null) target.Seen.Clear();
        Assert.Equal(expected, new HotfixMethod(method).Call(target, args));
        // Assert.Single fails on two entries as well as on none, so a method called twice is
        // caught too.
        if (expected is null) Assert.Equal(name, instance ? Assert.Single(target!.Seen) : Assert.Single(Shaped.Log));
    }

    [Theory]
    [InlineData(nameof(Shaped.Echo))]
    [InlineData(nameof(Shaped.Prefix))]
    public void A_wrong_argument_type_fails_as_a_cast(string name)
    {
        var method = typeof(Shaped).GetMethod(name)!;
        // A boxed int is passed where a string is declared. MethodInfo.Invoke would report that as
        // an ArgumentException, while a compiled cast gives the InvalidCastException demanded
        // here.
        Assert.Throws<InvalidCastException>(() => new HotfixMethod(method).Call(method.IsStatic ? null : new DerivedShapes(), new object?[] { 42 }));
    }

    [Fact]
    public void The_methods_own_exception_comes_through_unwrapped()
    {
        // Assert.Throws wants the exact type, so a TargetInvocationException around the
        // FormatException would fail.
        var e = Assert.Throws<FormatException>(() => new HotfixMethod(typeof(Shaped).GetMethod(nameof(Shaped.Fail))!).Call(null, new object?[] { "bad" }));
        Assert.Equal("bad", e.Message);
    }

    [Theory]
    [InlineData(nameof(Shaped.Count))] // a value-type result
    [InlineData(nameof(Shaped.Three))] // three arguments
    [InlineData(nameof(Shaped.Generic))] // open generic
    public void Other_shapes_have_no_ready_made_caller_and_still_run(string name)
    {
        var method = typeof(Shaped).GetMethod(name)!;
        Assert.Null(HotfixInvokers.For(method));
        // Generic has no type argument to run with, so only the null from For is checked for it.
        // The others get "a" for each parameter: Count gives 1 and Three gives "aaa".
        if (!method.ContainsGenericParameters) Assert.NotNull(new HotfixMethod(method).Call(null, method.GetParameters().Select(_ => (object?)"a").ToArray()));
    }

    [Fact]
    public void The_games_start_call_has_a_ready_made_caller()
    {
        using var domain = new HotfixDomain();
        domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        Assert.NotNull(HotfixInvokers.For(domain.GetMethod("HotFixProject.Game", "GameStart", 0)!.Method));
    }

    /// <summary>
    /// The void methods record their own name and the rest record nothing, which the theory relies
    /// on. Names must stay unique, because GetMethod with a name alone throws when it finds
    /// overloads.
    /// </summary>
    public class Shaped
    {
        public static readonly List<string> Log = new();

        public readonly List<string> Seen = new();

        public static void Hello() => Log.Add(nameof(Hello));

        public static void Echo(string s) => Log.Add(nameof(Echo));

        public static void Join(string a, string b) => Log.Add(nameof(Join));

        public static string Name() => "static";

        public static string Twice(string s) => s + s;

        /// <summary>
        /// String concatenation skips a null, so the arguments "a" and null give "a" and show that
        /// a null argument gets through the cast.
        /// </summary>
        public static object Concat(string a, string? b) => a + b;

        public static string Fail(string s) => throw new FormatException(s);

        public static int Count(string s) => s.Length;

        public static string Three(string a, string b, string c) => a + b + c;

        public static string Generic<T>(T value) => value!.ToString()!;

        public void Touch() => Seen.Add(nameof(Touch));

        public void Add(string s) => Seen.Add(nameof(Add));

        public void AddTwo(string a, string b) => Seen.Add(nameof(AddTwo));

        public virtual string Who() => "base";

        public virtual string Prefix(string s) => "base " + s;

        public string Pair(string a, string b) => a + " " + b;
    }

    public sealed class DerivedShapes : Shaped
    {
        public override string Who() => "derived";

        public override string Prefix(string s) => "derived " + s;
    }
}
