/*
 * Checks how objects of game classes loaded into a HotfixDomain serve host code that expects a
 * component, an enumerator, a protobuf message, a contact listener or a comparable. Each test
 * makes a game object by class name, adapts it and drives it through the host type, then reads the
 * effect from return values, logs or the game object's fields by reflection. xUnit builds a new
 * instance of the class per test, so wrappers and registrations in one domain do not reach the
 * next test. The assembly has to be loaded before a game object can be made.
 */
using System.Collections;
using Google.Protobuf;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Qpnt.Shell.Tests.Boot;

public sealed class AdaptorTests : IDisposable
{
    private readonly HotfixDomain _domain = new();

    /// <summary>
    /// IComparable gets no adaptor here: one test needs that adaptation to fail, and another
    /// registers Adapt_IComparable itself.
    /// </summary>
    public AdaptorTests()
    {
        _domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        _domain.RegisterCrossBindingAdaptor(new Adapt_Component());
        _domain.RegisterCrossBindingAdaptor(new Adapt_IEnumerator());
        _domain.RegisterCrossBindingAdaptor(new Adapt_IMessage());
        _domain.RegisterCrossBindingAdaptor(new Adapt_IContactListener());
    }

    /// <summary>
    /// Takes the class name without its namespace, so "Rank" looks up HotFixProject.Rank. The class
    /// needs a public parameterless constructor.
    /// </summary>
    private object Make(string name) => Activator.CreateInstance(_domain.GetType("HotFixProject." + name)!)!;

    [Fact]
    public void A_game_object_that_already_is_the_host_type_passes_unwrapped_and_others_are_wrapped_once()
    {
        var listener = Make("Listener");
        Assert.Same(listener, _domain.Adapt<IContactListener>(listener));
        var named = Make("NamedListener");
        var adapted = _domain.Adapt<IContactListener>(named);
        Assert.IsType<Adapt_IContactListener.bAdaptor>(adapted);
        // Asking again must give the very same wrapper, so host code that compares references sees
        // one object per game object.
        Assert.Same(adapted, _domain.Adapt<IContactListener>(named));
        var e = Assert.Throws<InvalidCastException>(() => _domain.Adapt<IComparable>(named));
        Assert.Contains("no cross-binding adaptor is registered for System.IComparable", e.Message);
    }

    [Fact]
    public void The_message_adaptor_serialises_and_fills_a_game_message_through_the_coded_streams()
    {
        var named = Make("NamedPing");
        var inner = (IMessage)named.GetType().GetField("Inner")!.GetValue(named)!;
        // The id is set on the inner message through its descriptor, because the generated class
        // is known only at run time and the adaptor itself refuses Descriptor, as the end of this
        // test shows.
        inner.Descriptor.FindFieldByName("id").Accessor.SetValue(inner, 42);
        var message = _domain.Adapt<IMessage>(named);
        var bytes = message.ToByteArray(); // CalculateSize, then WriteTo
        Assert.Equal(inner.ToByteArray(), bytes);

        // A second NamedPing has not been given the 42, so the text checked below proves that
        // MergeFrom carried the bytes into the game object.
        var copy = _domain.Adapt<IMessage>(Make("NamedPing"));
        copy.MergeFrom(bytes);
        Assert.Equal("NamedPing 42", copy.ToString());
        Assert.Throws<NotSupportedException>(() => copy.Descriptor);
    }

    [Fact]
    public void A_size_that_is_not_an_int_is_an_invalid_conversion()
    {
        // Adapting BadSizePing succeeds; the wrong return type shows only when the host calls
        // CalculateSize and the result has to become an int.
        var message = _domain.Adapt<IMessage>(Make("BadSizePing"));
        var e = Assert.Throws<InvalidCastException>(() => message.CalculateSize());
        Assert.Contains("HotFixProject.BadSizePing.CalculateSize returned System.String, not an int", e.Message);
    }

    [Fact]
    public void A_listener_without_PreSolve_logs_the_missing_method_once_and_keeps_hearing_contacts()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var named = Make("NamedListener");
        var world = new World(new AetherVector2(0f, -10f));
        ContactListenerBinding.Attach(world, named, _domain);
        world.CreateRectangle(10f, 1f, 1f, new AetherVector2(0f, 0f), 0f, BodyType.Static);
        // The ground's top is at 0.5 and the ball's lowest point at 1.2 - 0.5 = 0.7, so it falls
        // 0.2 and lands after about 0.2 s. The 120 steps cover 2 s, leaving many steps in contact.
        var ball = world.CreateCircle(0.5f, 1f, new AetherVector2(0f, 1.2f), BodyType.Dynamic);
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
        // Removing the resting ball destroys its contact, which is what gives the listener its
        // "end".
        world.Remove(ball);
        world.Step(1f / 60f);

        var seen = (List<string>)named.GetType().GetField("Seen")!.GetValue(named)!;
        Assert.Equal(new[] { "begin", "end", "post" }, seen.Distinct().Order());
        Assert.True(ball.Position.Y < 1.2f, "the world kept stepping");
        var errors = engine.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // The contact lasts for many steps, so a failure logged per call would leave far more than
        // these two entries.
        Assert.Equal(2, errors.Length); // the message, then its stack trace
        Assert.Equal("can't find the method: HotFixProject.NamedListener.PreSolve:, paramCount=2", errors[0]);
        // The adaptor's entry stays unresolved: called directly, it fails again; the other calls still forward.
        var adaptor = _domain.Adapt<IContactListener>(named);
        // Adapt returns the wrapper already made for this listener, so this call meets the same
        // unresolved entry as the physics world did.
        Assert.Throws<MissingMethodException>(() => adaptor.PreSolve(null!, default));
        adaptor.BeginContact(null!);
        Assert.Equal("begin", seen[^1]);
    }

    [Fact]
    public void A_listener_implementing_the_interface_hears_every_contact_event()
    {
        var listener = Make("Listener");
        var world = new World(new AetherVector2(0f, -10f));
        ContactListenerBinding.Attach(world, listener, _domain);
        world.CreateRectangle(10f, 1f, 1f, new AetherVector2(0f, 0f), 0f, BodyType.Static);
        var ball = world.CreateCircle(0.5f, 1f, new AetherVector2(0f, 1.2f), BodyType.Dynamic);
        // One second is enough here, since the ball lands after about 0.2 s. This listener has
        // PreSolve, so "pre" joins the three events seen in the test above.
        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        world.Remove(ball);
        world.Step(1f / 60f);
        var seen = (List<string>)listener.GetType().GetField("Seen")!.GetValue(listener)!;
        Assert.Equal(new[] { "begin", "end", "post", "pre" }, seen.Distinct().Order());
        // Detaching must clear the world's own callback, or later steps would go on calling into
        // the game object.
        ContactListenerBinding.Detach(world);
        Assert.Null(world.ContactManager.BeginContact);
    }

    [Fact]
    public void The_enumerator_adaptor_forwards_by_name_and_ends_at_once_without_MoveNext()
    {
        // Counter yields 1 and 2 and then ends. Dispose and Reset follow to show that calling them
        // on the adaptor does not throw.
        var counter = (IEnumerator)_domain.Adapt(typeof(IEnumerator), Make("Counter"));
        var steps = new List<object?>();
        while (counter.MoveNext()) steps.Add(counter.Current);
        Assert.Equal(new object?[] { 1, 2 }, steps);
        ((IDisposable)counter).Dispose();
        counter.Reset(); // absent: skipped
        Assert.Equal("HotFixProject.Counter", counter.ToString());

        // Without a MoveNext to call, the adaptor answers false, so a host loop over it ends
        // before its first step instead of failing.
        var none = (IEnumerator)_domain.Adapt(typeof(IEnumerator), Make("NoMoveNext"));
        Assert.False(none.MoveNext());
        Assert.Null(none.Current);
    }

    [Fact]
    public void The_component_adaptor_calls_the_hooks_the_game_class_has_including_inherited_ones()
    {
        using var engine = new ShellEngine();
        var updater = Make("DerivedUpdater");
        var startOnly = Make("StartOnly");
        // The hooks run on the game object, not on the adaptor, so the counts are read from its
        // fields: three frames give three updates but a single start.
        var a = Adapt_Component.AddTo(new SceneObject("u"), _domain, updater);
        Adapt_Component.AddTo(new SceneObject("s"), _domain, startOnly);
        engine.Frames(3);
        Assert.Equal(3, updater.GetType().GetField("Updates")!.GetValue(updater));
        Assert.Equal(1, startOnly.GetType().GetField("Starts")!.GetValue(startOnly));
        Assert.Equal("DerivedUpdater 3", a.ToString()); // the game class's own text
        // Awake ran while the engine made the component, before the game object was attached.
        Assert.DoesNotContain("contract: named awake", engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_comparable_adaptor_forwards_CompareTo_and_is_not_registered_by_the_code_host()
    {
        // The constructor left this adaptor out, so the lookup gives null until the next line
        // registers it.
        Assert.Null(_domain.GetCrossBindingAdaptor(typeof(IComparable)));
        _domain.RegisterCrossBindingAdaptor(new Adapt_IComparable());
        var low = Make("Rank");
        var high = Make("Rank");
        high.GetType().GetField("Value")!.SetValue(high, 9);
        var ranks = new List<IComparable> { _domain.Adapt<IComparable>(high), _domain.Adapt<IComparable>(low) };
        ranks.Sort();
        // Sort compares one wrapper with another, so the list holds adaptors; ILInstance gives
        // back the game object behind the first one.
        Assert.Same(low, ((MyAdaptor)ranks[0]).ILInstance);
    }

    public void Dispose() => _domain.Dispose();
}
