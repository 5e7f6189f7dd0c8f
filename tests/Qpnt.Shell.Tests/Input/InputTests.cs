/*
 * Exercises InputManage's key listeners, input-field hooks and keyboard measurement, the da_input
 * element and the clipboard copy. Key and pointer tests inject input and then run a frame, since
 * listeners are called during frames. Keyboard tests install the KeyboardHost classes and let
 * InputManage walk them by their configured names. The da_input test reads the messages recorded
 * by RecordingBridge. Installed hosts and engines are disposed at the end of each test because
 * they change static state.
 */
using daFramework;
using Manager;
using Qpnt.Shell.Tests.Host;
using Qpnt.Shell.Tests.Layout;
using System.Numerics;

namespace Qpnt.Shell.Tests.Input;

public sealed class InputTests
{
    /// <summary>Rows: keys going down in one frame, then what the listeners received (first, second).</summary>
    [Theory]
    [InlineData("Escape", "|27")]
    [InlineData("Return", "|13")]
    [InlineData("Escape,Return", "|27")] // Escape wins; one call a frame
    [InlineData("Space", "|")]
    public void Keys_reach_only_the_listener_registered_last(string keys, string expected)
    {
        using var engine = new ShellEngine();
        var input = new SceneObject("boot").AddComponent<InputManage>();
        var first = new List<int>();
        var second = new List<int>();
        input.Add(first.Add);
        input.Add(second.Add);

        // All keys of a row go down before the frame runs, so "Escape,Return" tests two presses
        // within a single frame.
        foreach (var key in keys.Split(',')) InputInjection.Key(Enum.Parse<KeyCode>(key), true);
        engine.Frames();
        // A listener called again for a held key would add a second number, for example "|27,27"
        // instead of "|27".
        engine.Frames(); // held, not down again

        // Text before the bar belongs to the first listener and stays empty in each row; a bare
        // "|" means that neither was called, as for Space.
        Assert.Equal(expected, string.Join(",", first) + "|" + string.Join(",", second));
        Assert.Same(input, InputManage.instance);
    }

    /// <summary>
    /// Listeners behave as a stack: removing the top one hands the keys back to the one below, and
    /// removing that one leaves nobody to call.
    /// </summary>
    [Fact]
    public void After_the_last_listener_is_removed_the_one_before_gets_the_keys()
    {
        using var engine = new ShellEngine();
        var input = new SceneObject("boot").AddComponent<InputManage>();
        var got = new List<string>();
        Action<int> first = k => got.Add("first " + k), second = k => got.Add("second " + k);
        input.Add(first);
        input.Add(second);
        input.Remove(second);
        InputInjection.Key(KeyCode.Escape, true);
        engine.Frames();
        input.Remove(first);
        // The key has to be released for a frame before it can count as going down again;
        // otherwise the last press would prove nothing about the removed listener.
        InputInjection.Key(KeyCode.Escape, false);
        engine.Frames();
        InputInjection.Key(KeyCode.Escape, true);
        engine.Frames();
        Assert.Equal(["first 27"], got);
    }

    /// <summary>
    /// Each event is invoked directly on the field, so a listener attached to the wrong event would
    /// show up under the wrong label.
    /// </summary>
    [Fact]
    public void Input_field_listeners_subscribe_to_their_events_and_ignore_a_missing_field()
    {
        using var engine = Ui.Engine();
        var field = Ui.Place("field", Ui.Canvas().Transform).SceneObject.AddComponent<InputField>();
        var got = new List<string>();
        InputManage.InputFieldValueChangedListener(field, s => got.Add("changed " + s));
        InputManage.InputFildEndEditListener(field, s => got.Add("end " + s));
        InputManage.OnSubmit(field, s => got.Add("submit " + s));
        // A null field must be passed over without throwing, and its callback must not run.
        InputManage.OnSubmit(null, s => got.Add("never"));
        field.OnValueChanged.Invoke("a");
        field.OnEndEdit.Invoke("b");
        field.OnSubmit.Invoke("c");
        Assert.Equal(["changed a", "end b", "submit c"], got);
    }

    /// <summary>
    /// A 1334-pixel-high screen. Rows: whether the player, its view and its dialog exist, the
    /// visible frame's height, the decor view's height (-1: no decor view), includeInput, the height and ratio.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 834, 100, false, 500)]
    [InlineData(true, true, true, 834, 100, true, 400)]
    [InlineData(true, true, true, 834, -1, true, 500)] // no decor view: the dialog adds nothing
    [InlineData(true, true, true, 1334, 0, false, 0)]
    [InlineData(true, true, false, 834, 100, true, 0)] // keyboard never shown: no dialog yet
    [InlineData(true, false, true, 834, 100, true, 0)]
    [InlineData(false, false, false, 0, 0, true, 0)]
    public void The_keyboard_height_comes_from_the_hosts_view_objects(bool hasPlayer, bool hasView, bool hasDialog, int visible, int decor, bool includeInput, int expected)
    {
        // The expected height is the screen's minus the visible frame's: 1334 - 834 = 500. With
        // includeInput the decor view's 100 comes off as well, giving 400.
        using var engine = Ui.Engine(750, 1334);
        var player = !hasPlayer ? null : new KeyboardHost.Player
        {
            View = hasView ? new KeyboardHost.View { Visible = visible } : null,
            mSoftInputDialog = !hasDialog ? null : new KeyboardHost.Dialog
            {
                Window = new KeyboardHost.Window { Decor = decor < 0 ? null : new KeyboardHost.Decor { Height = decor } },
            },
        };
        using var host = KeyboardHost.Install(player);

        Assert.Equal(expected, InputManage.GetKeyboardHeight(includeInput));
        // The ratio is the height over the screen's height, so 500 gives about 0.37481, compared
        // to five decimals.
        Assert.Equal(expected / 1334f, InputManage.GetKeyboardHeightRatio(includeInput), 5);
    }

    /// <summary>
    /// A visible height of -500 makes the keyboard 1334 + 500 = 1834 high, a ratio of about 1.37
    /// that must be cut to 1.
    /// </summary>
    [Fact]
    public void The_ratio_never_exceeds_1_and_a_missing_host_member_is_raised()
    {
        using var engine = Ui.Engine(750, 1334);
        using (KeyboardHost.Install(new KeyboardHost.Player
        {
            View = new KeyboardHost.View { Visible = -500 }, // a host reporting nonsense
            mSoftInputDialog = new KeyboardHost.Dialog(),
        }))
        {
            Assert.Equal(1f, InputManage.GetKeyboardHeightRatio(false));
            var previous = KeyboardHostSettings.SoftInputDialogField;
            // The dialog field is looked up by this configured name, so a name the player class
            // lacks must surface as an exception instead of a height of 0.
            KeyboardHostSettings.SoftInputDialogField = "noSuchField";
            try
            {
                Assert.ThrowsAny<Exception>(() => InputManage.GetKeyboardHeight(true));
            }
            finally
            {
                // The setting is static, so it is restored even when the assertion fails, or later
                // tests would look for the wrong field.
                KeyboardHostSettings.SoftInputDialogField = previous;
            }
        }
    }

    /// <summary>
    /// The press and release run in separate frames and are done twice, so the two messages show
    /// one request per press and none for the release.
    /// </summary>
    [Fact]
    public void Each_press_on_a_da_input_element_asks_the_host_once_for_its_text_input()
    {
        using var bridge = RecordingBridge.Install();
        using var engine = Ui.Engine();
        var element = Ui.Place("name", Ui.Canvas().Transform, 0, 0, 300, 100);
        element.SceneObject.AddComponent<Image>();
        element.SceneObject.AddComponent<da_input>();
        engine.Frames();

        for (var i = 0; i < 2; i++)
        {
            InputInjection.Pointer(1, new Vector2(50, Screen.Height - 50), true);
            engine.Frames();
            InputInjection.Pointer(1, new Vector2(50, Screen.Height - 50), false);
            engine.Frames();
        }

        Assert.Equal(["da_input enableinput", "da_input enableinput"], RecordingBridge.Sent.Select(s => s.Key + " " + s.Method));
        // Only da_input was added by the test, so the da_toucher found here was brought in along
        // with it.
        Assert.NotNull(element.SceneObject.GetComponent<da_toucher>());
    }

    /// <summary>
    /// The sample mixes Chinese characters, a space and ASCII, so a copy that loses or re-encodes
    /// any of them fails.
    /// </summary>
    [Fact]
    public void Copy_puts_the_text_on_the_clipboard()
    {
        using var engine = new ShellEngine();
        TextManager.Copy("邀请码 QX-42");
        Assert.Equal("邀请码 QX-42", Clipboard.Text);
    }
}
