using Qpnt.Engine;

namespace daFramework;

/// <summary>A UI element that asks the host for its native text input when pressed.</summary>
public sealed class da_input : Behaviour
{
    /// <summary>This object's UI rectangle; set in Awake, which fails on an object without one.</summary>
    public RectTransform? rTransform;

    /// <summary>The touch handler whose press opens the host's text input; found or added in Awake.</summary>
    public da_toucher? toucher;

    /// <summary>Takes the object's rectangle and touch handler and opens the host's text input on a press; fails on an object made without a RectTransform.</summary>
    protected override void Awake()
    {
        // A transform is given when an object is made, so one made without a rectangle cannot get one now.
        rTransform = Transform as RectTransform ?? throw new InvalidOperationException(
            $"da_input on '{SceneObject.Name}' needs a UI object (one made with a RectTransform).");
        toucher = GetComponent<da_toucher>() ?? SceneObject.AddComponent<da_toucher>();
        toucher.event_down = _ => EnableInput();
    }

    /// <summary>Asks the host to show its text input; its replies under "da_input" are taken and dropped.</summary>
    public void EnableInput()
    {
        daNative.AddListener("da_input", static _ => { });
        daNative.SendToNative("da_input", "enableinput", new Dictionary<string, string>());
    }
}
