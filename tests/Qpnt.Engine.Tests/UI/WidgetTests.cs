/*
 * Drives buttons, toggles, input fields and scroll views with simulated pointer, key and text
 * input, and checks the state and events they end up with. Each test owns a UiHarness, a headless
 * engine with one canvas, and MakeField and MakeScroll build the widget trees that several tests
 * share. Input is injected first and acts in the frame that follows: Pointer, Tap and Key run
 * their frames themselves, while text injected directly needs a Frames call after it. Disposing
 * the harness also fails the test if an error line was logged.
 */
using System.Numerics;
using Qpnt.Engine.Tests.Fixtures;

namespace Qpnt.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_button_tints_its_graphic_while_pressed_and_clicks_on_release()
    {
        using var ui = new UiHarness();
        var rt = ui.Place("B", 0, 0, 100, 100);
        var image = ui.Add<Image>(rt);
        var button = ui.Add<Button>(rt);
        // With no fade the tint can be compared exactly one frame after each state change; a fade
        // spread over time would leave a colour in between.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frames();
        ui.Pointer(50, 50, true);
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        ui.Pointer(50, 50, false);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.Normal, image.Tint); // a touch that lifts has left
        // The count stays at the 1 from the first press and release, so the tap on the disabled
        // button must add nothing.
        button.Interactable = false;
        ui.Tap(50, 50);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        using var ui = new UiHarness();
        var group = ui.Add<ToggleGroup>(ui.Make("Group"));
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The toggles start at x = 0, 100 and 200 and are 90 wide, so a tap at x = 50 hits t0
            // and one at x = 150 hits t1.
            var rt = ui.Place($"t{i}", i * 100, 0, 90, 90);
            ui.Add<Image>(rt);
            var t = ui.Add<Toggle>(rt);
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A copy made in each pass. A lambda over i itself would see 3 by the time a listener
            // runs, and the log could not tell the toggles apart.
            var n = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
        }
        // The listeners are already attached here, so a change raised by the group settling in its
        // first frame would show up in the list.
        ui.Frames();
        ui.Tap(50, 50);
        ui.Tap(150, 50);
        ui.Tap(150, 50); // the last one on stays on
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The tap on t1 reports the old toggle going off before the new one going on. The third
        // tap, on the toggle that is already on, raises no event.
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, changes);
        // The tap that had no effect a moment ago now turns t1 off, which leaves the group with
        // none on.
        group.AllowSwitchOff = true;
        ui.Tap(150, 50);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a 400 by 60 field in the lower-left corner with a label of the same size as its
    /// child. The tests focus it with a tap at (100, 30), which lies inside both.
    /// </summary>
    private static (InputField Field, Engine.Text Label) MakeField(UiHarness ui)
    {
        var rt = ui.Place("Field", 0, 0, 400, 60);
        ui.Add<Image>(rt);
        var label = ui.Add<Engine.Text>(ui.Place("Label", 0, 0, 400, 60, rt));
        label.Font = FixtureFiles.DejaVuSans;
        label.FontSize = 20;
        // The label covers the whole field, so it is taken out of hit testing and a press lands on
        // the field's own object.
        label.RaycastTarget = false;
        var field = ui.Add<InputField>(rt);
        field.TextComponent = label;
        return (field, label);
    }

    /// <summary>
    /// Holds all the keys down together for one frame and lets them go in the next, so LeftControl
    /// with C acts as one chord. The order within the list does not matter: the shift listed after
    /// an arrow still extends the selection.
    /// </summary>
    private static void Key(UiHarness ui, params KeyCode[] keys)
    {
        foreach (var k in keys) InputInjection.Key(k, true);
        ui.Frames();
        foreach (var k in keys) InputInjection.Key(k, false);
        ui.Frames();
    }

    [Fact]
    public void An_input_field_takes_focus_typing_and_keys_until_return_submits()
    {
        using var ui = new UiHarness();
        var (field, label) = MakeField(ui);
        var log = new List<string>();
        field.OnValueChanged.AddListener(v => log.Add($"changed:{v}"));
        field.OnSubmit.AddListener(v => log.Add($"submit:{v}"));
        field.OnEndEdit.AddListener(v => log.Add($"end:{v}"));
        ui.Frames();
        ui.Tap(100, 30);
        Assert.True(field.IsFocused);
        Assert.Equal(field.SceneObject, EventSystem.CurrentSelected);
        InputInjection.Text("héllo");
        ui.Frames();
        Key(ui, KeyCode.Backspace);
        Key(ui, KeyCode.Left, KeyCode.LeftShift); // selects the last "l"
        InputInjection.Text("L");
        ui.Frames();
        Assert.Equal("hélL", field.Text);
        Assert.Equal("hélL", label.Value);
        Key(ui, KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.CurrentSelected);
        // Backspace turns "héllo" into "héll", and "L" then replaces the selected "l". Moving the
        // selection raises no change, and Return raises the submit before the end of the edit.
        Assert.Equal(new[] { "changed:héllo", "changed:héll", "changed:hélL", "submit:hélL", "end:hélL" }, log);
    }

    [Fact]
    public void Escape_restores_the_text_and_a_press_elsewhere_ends_the_edit()
    {
        using var ui = new UiHarness();
        var (field, _) = MakeField(ui);
        // Set before the field has focus, so this is the text that Escape goes back to.
        field.Text = "keep";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        ui.Frames();
        ui.Tap(100, 30);
        InputInjection.Text("x"); // replaces the whole selection made on focus
        ui.Frames();
        Assert.Equal("x", field.Text);
        Key(ui, KeyCode.Escape);
        Assert.Equal("keep", field.Text);
        ui.Tap(100, 30);
        // Focus selects the whole text again. End drops that selection, so "s" is appended to give
        // "keeps" instead of replacing "keep".
        Key(ui, KeyCode.End);
        InputInjection.Text("s");
        ui.Frames();
        ui.Tap(600, 600); // nothing there: the selection goes away
        Assert.False(field.IsFocused);
        // Both ways out raise the end of the edit: Escape with the restored text, the press
        // elsewhere with the text as typed.
        Assert.Equal(new[] { "keep", "keeps" }, ends);
    }

    /// <summary>
    /// Characters are judged one by one against what was already kept. In "-12a-3.5" the leading
    /// minus stays while the letter, the second minus and the point are dropped, giving "-1235". In
    /// "-1.2.5x" the first point stays and the second goes, giving "-1.25".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.5x", "-1.25")]
    [InlineData(InputContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputContentType.Standard, "a\tb", "ab")]
    public void Content_types_keep_only_what_they_accept(InputContentType type, string typed, string kept)
    {
        using var ui = new UiHarness();
        var (field, _) = MakeField(ui);
        field.ContentType = type;
        ui.Frames();
        ui.Tap(100, 30);
        InputInjection.Text(typed);
        ui.Frames();
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_but_passwords_are_never_copied()
    {
        using var ui = new UiHarness();
        var (field, label) = MakeField(ui);
        field.Text = "secret";
        field.CharacterLimit = 8;
        ui.Frames();
        ui.Tap(100, 30);
        Clipboard.Text = "";
        // No select-all is needed here, because the tap that gave focus selected the whole text.
        Key(ui, KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("secret", Clipboard.Text);
        // Without this the paste would replace the selected text. At the end it appends: 6
        // characters plus 6 pasted, of which the limit of 8 lets in only "se".
        Key(ui, KeyCode.End);
        Key(ui, KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("secretse", field.Text); // cut at the character limit
        field.ContentType = InputContentType.Password;
        field.Text = "pw";
        // Selects the password so that there is something to copy. Otherwise an empty selection
        // could explain the empty clipboard.
        Key(ui, KeyCode.LeftControl, KeyCode.A);
        // Removes what the earlier copy left behind, so the check below sees only what this copy
        // does.
        Clipboard.Text = "";
        Key(ui, KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("", Clipboard.Text);
        Assert.Equal("**", label.Value);
    }

    /// <summary>
    /// Builds a masked 300 by 300 view over content 1000 high that scrolls vertically only. The
    /// content hangs from the view's top-left corner, so position y = 0 shows its top, a growing y
    /// moves it up, and the far end is at 1000 − 300 = 700.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) MakeScroll(UiHarness ui)
    {
        var view = ui.Place("View", 0, 0, 300, 300);
        ui.Add<Image>(view);
        ui.Add<Mask>(view);
        var content = ui.Make("Content", view);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(300, 1000);
        var scroll = ui.Add<HookedScrollRect>(view);
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void A_scroll_view_follows_the_drag_coasts_after_release_and_raises_its_hooks()
    {
        using var ui = new UiHarness();
        var (scroll, content) = MakeScroll(ui);
        ui.Frames();
        ui.Pointer(150, 100, true);
        ui.Pointer(150, 120, true);
        ui.Pointer(150, 160, true);
        // The move from 100 to 120 only starts the drag; from there to 160 the content follows one
        // to one, 40 units.
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { "begin" }, ((HookedScrollRect)scroll).Hooks);
        ui.Pointer(150, 200, false);
        // Read after the release frame, so the comparison below measures coasting alone and not
        // the last pointer move.
        var released = content.AnchoredPosition.Y;
        Assert.Equal(new[] { "begin", "end" }, ((HookedScrollRect)scroll).Hooks);
        ui.Frames(5);
        Assert.True(content.AnchoredPosition.Y > released, "inertia keeps the content moving");
        Assert.True(scroll.Velocity.Y > 0);
    }

    [Fact]
    public void A_scroll_view_pulled_past_its_edge_springs_back()
    {
        using var ui = new UiHarness();
        var (_, content) = MakeScroll(ui);
        ui.Frames();
        ui.Pointer(150, 200, true);
        ui.Pointer(150, 180, true); // the drag starts here: movement counts from this point
        ui.Pointer(150, 80, true); // pulls the top edge down, past the start
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f); // rubber band: less than the 100 pixels moved
        ui.Pointer(150, 80, false);
        // 120 frames of 1/60 second give the spring two seconds to settle.
        ui.Frames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clicks_on_content_outside_the_mask_do_not_land()
    {
        using var ui = new UiHarness();
        var (_, content) = MakeScroll(ui);
        var item = ui.Place("Item", 0, 0, 300, 100, content);
        // Place anchors to the bottom-left, so the anchors move to the content's top-left here
        // while the pivot stays at the item's lower-left corner. A y of −400 then puts its lower
        // edge 400 below the view's top at 300, at screen y −100.
        item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
        item.AnchoredPosition = new Vector2(0, -400); // below the 300-unit view
        ui.Add<Image>(item);
        var clicks = 0;
        ui.Add<Button>(item).OnClick.AddListener(() => clicks++);
        ui.Frames();
        // The item lies below the view (screen y −100 … 0): clipped away, and not hit.
        ui.Tap(150, -50);
        Assert.Equal(0, clicks);
        // The content's parent is the view. With its mask off the same tap counts, so it was the
        // mask that kept the first one out, not the position off the screen.
        content.Parent!.SceneObject.GetComponent<Mask>()!.Enabled = false;
        ui.Frames();
        ui.Tap(150, -50);
        Assert.Equal(1, clicks);
    }
}

/// <summary>A scroll view subclass that records the drag-start and drag-end hooks.</summary>
public sealed class HookedScrollRect : ScrollRect
{
    public List<string> Hooks { get; } = new();

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The base call does the actual dragging; the hook is only recorded after it, so the list
        // keeps the order in which the drags began and ended.
        base.OnBeginDrag(eventData);
        Hooks.Add("begin");
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        Hooks.Add("end");
    }
}
