/*
 * Follows labelled components through the static event registry of da_Vantrel, and callbacks tied
 * to an object's destruction through destroyListener. The constructor subscribes to five lifecycle
 * events under a label used only here, and each event heard is added to _events as "event:name".
 * Make builds components with that label. The registry outlives a test, so Dispose drops the
 * label's listeners.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Lifecycle events of labelled components and destroy callbacks.</summary>
public sealed class EventBusTests : IDisposable
{
    private readonly List<string> _events = new();
    /// <summary>
    /// Inside this class the name Type means this label, not System.Type.
    /// </summary>
    private const string Type = "EventBusTests.card";

    public EventBusTests()
    {
        foreach (var e in new[] { "Awake", "Enable", "Start", "Disable", "Destroy" })
            da_Vantrel.AddListener(Type, e, v => _events.Add(e + ":" + v.Name));
    }

    public void Dispose() => da_Vantrel.RemoveListener(Type);

    private static da_Vantrel Make(string name, string type = Type)
    {
        // Made inactive so the label is set before Awake, as a scene sets it.
        var go = new SceneObject(name);
        go.SetActive(false);
        var v = go.AddComponent<da_Vantrel>();
        v.mType = type;
        // Activation is what raises Awake and then Enable; Start waits for the next frame.
        go.SetActive(true);
        return v;
    }

    [Fact]
    public void A_component_reports_its_whole_life_and_leaves_its_type_list_when_destroyed()
    {
        using var engine = new ShellEngine();
        var card = Make("c1");
        engine.Frames();
        card.Enabled = false;
        card.Enabled = true;
        EngineObject.Destroy(card.SceneObject);
        engine.Frames();
        // Destroying an enabled component reports Disable before Destroy, hence the second
        // Disable.
        Assert.Equal(new[] { "Awake:c1", "Enable:c1", "Start:c1", "Disable:c1", "Enable:c1", "Disable:c1", "Destroy:c1" }, _events);
        Assert.Empty(da_Vantrel.LiveOfType(Type));
        Assert.Contains($"{Type} >> Destroy", engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void Listeners_see_only_later_events_and_a_second_one_replaces_the_first()
    {
        using var engine = new ShellEngine();
        var late = new List<string>();
        var card = Make("c1");
        // Uses the same slot as the constructor's "Awake" listener, which it replaces. "c1" was
        // made earlier and is not reported afterwards.
        da_Vantrel.AwakeListener(Type, v => late.Add("first " + v.Name));
        da_Vantrel.AwakeListener(Type, v => late.Add("second " + v.Name));
        Make("c2");
        Assert.Equal(new[] { "second c2" }, late);
        da_Vantrel.RemoveListener(Type, "Awake");
        Make("c3");
        Assert.Single(late);
        // Removing a listener silences events only; all three components stay in the type's list,
        // oldest first.
        Assert.Equal(3, da_Vantrel.LiveOfType(Type).Count);
        Assert.Same(card, da_Vantrel.LiveOfType(Type)[0]);
    }

    [Fact]
    public void Calling_an_event_by_type_visits_live_components_in_order_including_ones_made_during_the_walk()
    {
        using var engine = new ShellEngine();
        var visited = new List<string>();
        Make("a");
        Make("b");
        da_Vantrel.AddListener(Type, "Ping", v =>
        {
            visited.Add(v.Name);
            // Only "a" makes another component, so the walk ends: "made" joins the end of the list
            // and is visited last.
            if (v.Name == "a") Make("made");
        });
        da_Vantrel.CallEvent(Type, "Ping");
        // An event without a listener and a type without components are both passed over without
        // an error.
        da_Vantrel.CallEvent(Type, "Unheard");
        da_Vantrel.CallEvent("EventBusTests.nobody", "Ping");
        Assert.Equal(new[] { "a", "b", "made" }, visited);
    }

    [Fact]
    public void A_component_made_in_code_is_listed_under_the_empty_type()
    {
        using var engine = new ShellEngine();
        var heard = new List<string>();
        da_Vantrel.AwakeListener("", v => heard.Add(v.Name));
        try
        {
            // The object is already active, so Awake runs inside AddComponent, before any label
            // could be set.
            var v = new SceneObject("plain").AddComponent<da_Vantrel>();
            Assert.Equal(new[] { "plain" }, heard);
            Assert.Contains(v, da_Vantrel.LiveOfType(""));
            EngineObject.Destroy(v.SceneObject);
            engine.Frames();
            Assert.DoesNotContain(v, da_Vantrel.LiveOfType(""));
        }
        finally
        {
            // Dispose removes only this class's own label, so the empty type has to be cleaned up
            // here.
            da_Vantrel.RemoveListener("");
        }
    }

    [Fact]
    public void Destroy_callbacks_chain_in_order_set_replaces_them_and_remove_still_runs_them_once()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        var chained = new SceneObject("chained");
        destroyListener.AddListener(chained, () => calls.Add("1"));
        destroyListener.AddListener(chained, () => calls.Add("2"));
        // Further callbacks join the one component already on the object.
        Assert.Single(chained.Components.OfType<destroyListener>());
        var replaced = new SceneObject("replaced");
        destroyListener.AddListener(replaced, () => calls.Add("x"));
        // Drops "x", so only "3" is left to run.
        destroyListener.SetListener(replaced, () => calls.Add("3"));
        var removed = new SceneObject("removed");
        destroyListener.AddListener(removed, () => calls.Add("4"));
        destroyListener.RemoveListener(removed);
        destroyListener.RemoveListener(new SceneObject("none"));
        engine.Frames();
        // Removing the listener runs its callback although the object still lives; destroying that
        // object later must not run "4" again.
        Assert.Equal("4", calls.Current);
        EngineObject.Destroy(chained);
        EngineObject.Destroy(replaced);
        EngineObject.Destroy(removed);
        engine.Frames();
        Assert.Equal("4,1,2,3", calls.Current);
        Assert.Null(removed.GetComponent<destroyListener>());
    }
}
