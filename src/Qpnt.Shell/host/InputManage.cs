using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Routes the back key (Escape) and Return to the listener registered last, at most one key a
/// frame with Escape first; wires game callbacks to input-field events; measures the on-screen
/// keyboard through the host's view objects. The component created last is the live one.
/// </summary>
public sealed partial class InputManage : Behaviour
{
    private const int Escape = 27;
    private const int Return = 13;

    /// <summary>The component created last.</summary>
    public static InputManage? instance;

    /// <summary>Key listeners in order of registration; only the last one receives keys.</summary>
    public List<Action<int>> InputListionList = new();

    // The component outlives domains; a replaced domain's key listener would keep it loaded.
    static InputManage() => HotfixDomain.Disposing += domain => instance?.InputListionList.RemoveAll(domain.Owns);

    /// <summary>Makes this the live component (<see cref="instance"/>).</summary>
    protected override void Awake() => instance = this;

    /// <summary>Clears <see cref="instance"/> when this is the live component.</summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Registers <paramref name="action"/> for the back key (27) and Return (13); as the last registered it receives the keys until it is removed or another is added.</summary>
    public void Add(Action<int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        InputListionList.Add(action);
    }

    /// <summary>Removes the first registration of <paramref name="action"/>.</summary>
    public void Remove(Action<int> action) => InputListionList.Remove(action);

    /// <summary>Once a frame: hands a pressed Escape (27) or else Return (13) to the last registered listener.</summary>
    protected override void Update()
    {
        if (InputListionList.Count == 0) return;
        if (Input.GetKeyDown(KeyCode.Escape)) InputListionList[^1](Escape);
        else if (Input.GetKeyDown(KeyCode.Return)) InputListionList[^1](Return);
    }

    /// <summary>Subscribes <paramref name="func"/> to the field's text changes; a null field is ignored.</summary>
    public static void InputFieldValueChangedListener(InputField? input, Action<string> func) => input?.OnValueChanged.AddListener(func);

    /// <summary>Subscribes <paramref name="func"/> to the field's end of editing; a null field is ignored.</summary>
    public static void InputFildEndEditListener(InputField? input, Action<string> func) => input?.OnEndEdit.AddListener(func);

    /// <summary>Subscribes <paramref name="func"/> to the field's submit; a null field is ignored.</summary>
    public static void OnSubmit(InputField? input, Action<string> func) => input?.OnSubmit.AddListener(func);
}
