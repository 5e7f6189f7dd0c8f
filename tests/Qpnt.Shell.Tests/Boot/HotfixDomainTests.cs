/*
 * Exercises HotfixDomain with the compiled game in CodeHost.GameBytes: loading, lookup of types
 * and methods, invocation, registration of adaptors and redirections, and unloading. The lookup
 * and invocation tests each create a domain of their own, load the bytes from a new stream and
 * address game types by name, so they share no loaded code. The collection test goes through
 * CodeHost instead: LoadRunAndReplace loads the game, makes one use of it, replaces the domain
 * with Manager.Init and hands back only a weak reference, which the test then watches through
 * repeated garbage collections.
 */
using System.Runtime.CompilerServices;
using daFramework;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Shell.Tests.Boot;

public sealed class HotfixDomainTests
{
    [Fact]
    public void Game_types_derive_from_and_implement_the_hosts_own_types()
    {
        using var domain = new HotfixDomain();
        var asm = domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        // Assert.Single returns the one element it finds, so this checks both that nothing else
        // was loaded and that the list holds the very assembly LoadAssembly returned.
        Assert.Same(asm, Assert.Single(domain.Assemblies));
        // These hold only if the game's references bind to the Type objects the host itself uses.
        // A second copy of a host assembly would have the same type names and still fail here, as
        // would a null from GetType.
        Assert.True(typeof(Behaviour).IsAssignableFrom(domain.GetType("HotFixProject.Spinner")));
        Assert.True(typeof(IContactListener).IsAssignableFrom(domain.GetType("HotFixProject.Listener")));
        Assert.True(typeof(Google.Protobuf.IMessage).IsAssignableFrom(domain.GetType("HotFixProject.Ping")));
        // Templates and scenes can name game components while the domain lives.
        Assert.Same(domain.GetType("HotFixProject.Spinner"), ComponentTypeResolver.ResolveComponent("HotFixProject.Spinner"));
    }

    /// <summary>
    /// The parameter count is part of the match: Loop is found with 1 and not with 0. An unknown
    /// type gives null just as an unknown method does, without an exception.
    /// </summary>
    [Theory]
    [InlineData("HotFixProject.Game", "GameStart", 0, true)]
    [InlineData("HotFixProject.Bench", "Loop", 1, true)]
    [InlineData("HotFixProject.Bench", "Loop", 0, false)]
    [InlineData("HotFixProject.DerivedUpdater", "Update", 0, true)] // inherited
    [InlineData("HotFixProject.DerivedUpdater", "Start", 0, false)]
    [InlineData("HotFixProject.Nothing", "GameStart", 0, false)]
    public void Methods_are_found_by_name_and_parameter_count_including_inherited(string type, string method, int count, bool found)
    {
        using var domain = new HotfixDomain();
        domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        var m = domain.GetMethod(type, method, count);
        Assert.Equal(found, m is not null);
        // Compares references, so a second lookup has to return the same method object and not an
        // equal new one.
        if (m is not null) Assert.Same(m, domain.GetMethod(type, method, count)); // cached
    }

    [Fact]
    public void Invoke_calls_static_and_instance_methods_and_gives_null_for_missing_ones()
    {
        using var domain = new HotfixDomain();
        domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        Assert.Equal(70L, domain.Invoke("HotFixProject.Bench", "Loop", null, 10));
        var rank = Activator.CreateInstance(domain.GetType("HotFixProject.Rank")!)!;
        var other = Activator.CreateInstance(domain.GetType("HotFixProject.Rank")!)!;
        rank.GetType().GetField("Value")!.SetValue(rank, 5);
        // Only rank had its Value set, to 5, so the two objects differ and CompareTo gives 1. It
        // also shows a game object passing through as an argument.
        Assert.Equal(1, domain.Invoke("HotFixProject.Rank", "CompareTo", rank, other));
        // A missing type and a missing method both end in null, so a null result does not by
        // itself tell a caller that the method ran.
        Assert.Null(domain.Invoke("HotFixProject.Missing", "GameStart", null, null));
        Assert.Null(domain.Invoke("HotFixProject.Game", "Missing", null, null));
        Assert.Null(domain.GetType("System.String")); // only game types are looked up
    }

    [Fact]
    public void Invoke_dispatches_an_inherited_virtual_to_the_override_and_runs_value_type_methods_on_the_boxed_value()
    {
        using var domain = new HotfixDomain();
        domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        // Found on object (NamedUpdater declares no ToString): the call still reaches the override.
        var toString = domain.GetMethod(domain.GetType("HotFixProject.NamedUpdater")!, "ToString", 0)!;
        Assert.Equal(typeof(object), toString.DeclaringType);
        Assert.Equal("DerivedUpdater 0", domain.Invoke(toString, Activator.CreateInstance(domain.GetType("HotFixProject.DerivedUpdater")!)));
        var tally = Activator.CreateInstance(domain.GetType("HotFixProject.Tally")!)!;
        Assert.Equal(1, domain.Invoke("HotFixProject.Tally", "Next", tally));
        // The count has to go up in the box that tally refers to. Were the method run on an
        // unboxed copy, this second call would give 1 again.
        Assert.Equal(2, domain.Invoke("HotFixProject.Tally", "Next", tally));
    }

    /// <summary>
    /// Past Func's sixteen arguments no bound delegate exists, so the invoker calls the method
    /// itself: on a class instance, a struct instance and a static alike.
    /// </summary>
    [Theory]
    [InlineData(typeof(WideClass))]
    [InlineData(typeof(WideStruct))]
    [InlineData(null)]
    public void Methods_with_more_arguments_than_a_bound_delegate_takes_are_called_directly(Type? owner)
    {
        // A null owner stands for the static case, which takes SumStatic from WideClass and is
        // called without an instance.
        var method = owner is null ? typeof(WideClass).GetMethod(nameof(WideClass.SumStatic))! : owner.GetMethod("Sum")!;
        var instance = owner is null ? null : Activator.CreateInstance(owner);
        // Seventeen is the first count past Func's limit. The values 1 to 17 add up to 17 * 18 / 2
        // = 153, so a lost or repeated argument would change the total.
        var args = Enumerable.Range(1, 17).Select(i => (object?)i).ToArray();
        Assert.Equal(153, new HotfixMethod(method).Call(instance, args));
    }

    [Fact]
    public void Unreadable_bytes_fail_with_a_clear_error()
    {
        using var domain = new HotfixDomain();
        // The runtime's own loader also throws BadImageFormatException for such bytes, so the type
        // alone would prove little; the message check below shows that the domain explains the
        // failure.
        var e = Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(new byte[] { 1, 2, 3 })));
        Assert.Contains("not a readable assembly", e.Message);
    }

    [Fact]
    public void A_second_adaptor_for_a_host_type_is_refused_and_a_later_redirection_ignored()
    {
        using var domain = new HotfixDomain();
        domain.RegisterCrossBindingAdaptor(new Adapt_IMessage());
        // The second adaptor is a new object, so the refusal goes by host type and not by
        // instance. The count checked below shows that the refused call left the list as it was.
        var e = Assert.Throws<InvalidOperationException>(() => domain.RegisterCrossBindingAdaptor(new Adapt_IMessage()));
        Assert.Equal("Crossbinding Adapter for Google.Protobuf.IMessage is already added.", e.Message);
        Assert.Single(domain.CrossBindingAdaptors);

        var target = typeof(da_Parser).GetMethod(nameof(da_Parser.toInt))!;
        // Redirections follow another rule than adaptors: the first one wins and a later one is
        // reported by false, not by an exception. Both handlers are null here, so Source is what
        // tells the two apart.
        Assert.True(domain.RegisterRedirection(target, null, "first"));
        Assert.False(domain.RegisterRedirection(target, null, "second"));
        Assert.Equal("first", domain.GetRedirection(target)!.Source);
    }

    // What the old domain's game code did before the domain was replaced; each is a known way
    // for the shell or the engine to keep game types alive.
    [Theory]
    [InlineData("start")]
    [InlineData("component")]
    [InlineData("adapted component")]
    [InlineData("routine")]
    [InlineData("running routine")]
    [InlineData("json")]
    [InlineData("logged json")]
    [InlineData("pause listener")]
    public void A_replaced_domain_is_collected(string use)
    {
        using var host = new CodeHost();
        host.Engine.ExpectErrors = true; // the contract game's host-bridge calls find no host application
        var weak = LoadRunAndReplace(host, use);
        // Unloading a load context is cooperative and may need several collections, with
        // finalizers run in between. The loop stops as soon as the target is gone and gives up
        // after 50 rounds.
        for (var i = 0; weak.IsAlive && i < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the old domain's load context is still alive");
    }

    // Kept out of line so that no local of the caller roots the old domain's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadRunAndReplace(CodeHost host, string use)
    {
        host.LoadCode();
        var domain = host.Domain;
        domain.Invoke("HotFixProject.Game", "GameStart", null, null);
        var owner = new SceneObject("owner");
        owner.AddComponent<GameManager>();
        object Make(string type) => Activator.CreateInstance(domain.GetType(type)!)!;
        // "start" matches no case on purpose of the switch: it covers what GameStart and the
        // frames leave behind by themselves.
        switch (use)
        {
            case "component":
                owner.AddComponent(domain.GetType("HotFixProject.Spinner")!);
                break;
            // NamedUpdater is constructed here and handed to Adapt_Component together with the
            // domain, whereas Spinner above is added by its Type.
            case "adapted component":
                Adapt_Component.AddTo(owner, domain, Make("HotFixProject.NamedUpdater"));
                break;
            case "routine":
                global::Util.StartCoroutine(Make("HotFixProject.Counter"));
                break;
            case "running routine":
                // Never ends, under a game manager that outlives the domain.
                global::Util.StartCoroutine((System.Collections.IEnumerator)domain.Invoke("HotFixProject.Routines", "Forever", null)!);
                break;
            case "json":
                // The text is dropped. What counts is whether serialising a game type leaves a
                // reference to that type behind in the host.
                HotfixJson.ToJson(domain, Make("HotFixProject.Rank"));
                break;
            case "pause listener":
                domain.Invoke("HotFixProject.Game", "ListenToPause", null);
                break;
            case "logged json":
                // Unlike the json case, the call is not given the domain, so this is a separate
                // path from a game object to its text.
                Loger.DebugJson("rank", Make("HotFixProject.Rank"));
                break;
        }
        // Gives components and routines time to run, so that whatever the engine holds for them
        // exists before the replacement.
        host.Engine.Frames(3);
        // Has to be taken before Init, while the domain still lists the old assembly.
        var weak = new WeakReference(domain.Assemblies[0]);
        // Game objects on scene objects keep their types alive by design: the game's own go first.
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var o in scene.GetRootObjects())
                if (o.Name.StartsWith("contract", StringComparison.Ordinal)) EngineObject.Destroy(o);
        // For the running routine the owner and its GameManager stay, so the routine cannot end
        // through their destruction and the replacement itself has to let go of it.
        if (use != "running routine") EngineObject.Destroy(owner);
        // Lets destruction that waits for a frame finish before the domain is replaced.
        host.Engine.Frames();
        host.Manager.Init();
        host.Engine.Frames(); // stopped routines leave the engine's list in the next pass
        return weak;
    }

    /// <summary>
    /// Each method has seventeen parameters, one more than the largest Func, and adds up all of
    /// them so that each argument affects the result.
    /// </summary>
    private sealed class WideClass
    {
        public int Sum(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l, int m, int n, int o, int p, int q) =>
            a + b + c + d + e + f + g + h + i + j + k + l + m + n + o + p + q;

        public static int SumStatic(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l, int m, int n, int o, int p, int q) =>
            a + b + c + d + e + f + g + h + i + j + k + l + m + n + o + p + q;
    }

    /// <summary>
    /// As a struct it reaches the invoker boxed, so the direct call must cope with a boxed receiver
    /// as well as with a class instance.
    /// </summary>
    private struct WideStruct
    {
        public int Sum(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l, int m, int n, int o, int p, int q) =>
            a + b + c + d + e + f + g + h + i + j + k + l + m + n + o + p + q;
    }
}
