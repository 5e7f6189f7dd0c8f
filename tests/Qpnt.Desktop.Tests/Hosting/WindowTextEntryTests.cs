/*
 * Drives WindowTextEntry in a headless engine with injected input and collects what it sends
 * through a GameChannel callback. Each injected event is followed by RunFrame before the next one,
 * so typing, pressing Return and releasing it fall in separate frames.
 */
using System.Text.Json;
using Manager;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>The host's text box over the game: typed text goes to the shell on Return, and the keyboard height is the box's.</summary>
[Collection(EngineCollection.Name)]
public sealed class WindowTextEntryTests
{
    [Fact]
    public void Return_sends_the_typed_text_and_closes_the_box_which_was_as_tall_as_the_keyboard()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with { ScreenWidth = 750, ScreenHeight = 1334 });
        AndroidViews.Register();
        var sent = new List<JsonElement>();
        var entry = new WindowTextEntry(new GameChannel("NativeBridge", json => sent.Add(JsonDocument.Parse(json).RootElement.Clone())), 0.4f);

        entry.Show([new("text", "")]);
        engine.RunFrame();
        Assert.NotNull(SceneObject.Find("HostTextInput"));
        // The box takes 0.4 of the screen height: 0.4 × 1334 = 533.6, expected here as the whole
        // number 534.
        Assert.Equal(534, InputManage.GetKeyboardHeight(false));

        InputInjection.Text("hello");
        engine.RunFrame();
        InputInjection.Key(KeyCode.Return, true);
        engine.RunFrame();
        InputInjection.Key(KeyCode.Return, false);
        engine.RunFrame();

        // Single also proves that neither the typing nor the release of Return sent a message of
        // its own.
        var message = Assert.Single(sent);
        Assert.Equal(("da_input", "input", "hello"),
            (message.GetProperty("key").GetString(), message.GetProperty("method").GetString(), message.GetProperty("text").GetString()));
        Assert.Null(SceneObject.Find("HostTextInput"));
        Assert.Equal(0, InputManage.GetKeyboardHeight(false));
    }
}
