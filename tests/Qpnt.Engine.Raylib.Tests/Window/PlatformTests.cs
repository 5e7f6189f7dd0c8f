/*
 * Checks how the platform of the one shared window meets its engines, its clipboard and a missing
 * display. The window comes from the collection's fixture and outlives each test, while engines
 * are made and disposed inside the test that needs them. Process-wide state that a test changes,
 * such as a log handler or the DISPLAY variable, is put back in a finally block, because later
 * tests run in the same process.
 */
using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PlatformTests(WindowFixture window)
{
    [Fact]
    public void An_engine_not_attached_by_hand_gets_the_services_at_its_first_frame()
    {
        using var engine = new WindowEngine(window, attach: false);
        var services = engine.Runtime.Services;
        // With attach: false nothing has called Attach yet, so the services found after RunFrame
        // can only come from that frame.
        Assert.Null(services.AudioOutput);

        engine.Runtime.RunFrame();

        Assert.NotNull(services.AudioOutput);
        Assert.NotNull(services.GlyphRasterizer);
        Assert.NotNull(services.Clipboard);
        Assert.True(Time.DeltaTime is > 0f and <= 0.1f, $"delta {Time.DeltaTime}");
        Assert.False(engine.Runtime.IsQuitting);
    }

    [Fact]
    public void An_engine_whose_screen_is_not_the_window_is_warned_about()
    {
        // A plain EngineRuntime is needed here: WindowEngine copies the window's size into the
        // settings, and then there would be no mismatch to warn about.
        using var engine = new EngineRuntime(window.Platform, EngineSettings.Defaults());
        var warnings = new List<string>();
        void Collect(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        }
        // The handler is on the static event just around Attach, so that warnings logged at other
        // times are not collected.
        EngineLog.MessageLogged += Collect;
        try
        {
            window.Platform.Attach(engine);
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
        Assert.Contains(warnings, w => w.Contains("750x1334 but the window is 320x480"));
    }

    [Fact]
    public void Attaching_an_engine_of_another_platform_is_refused()
    {
        using var other = new EngineRuntime(new HeadlessPlatform());
        var e = Assert.Throws<ArgumentException>(() => window.Platform.Attach(other));
        Assert.Contains("another platform", e.Message);
    }

    [Fact]
    public void A_second_window_in_the_process_is_refused()
    {
        // The collection fixture has opened its window before this test runs, so this constructor
        // call is the second one.
        var e = Assert.Throws<InvalidOperationException>(() => new RaylibPlatform());
        Assert.Contains("already open", e.Message);
    }

    [Fact]
    public void The_window_has_the_asked_size_and_the_engine_screen_matches_it()
    {
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (window.Platform.ScreenWidth, window.Platform.ScreenHeight));
        using var engine = new WindowEngine(window);
        Assert.Equal(WindowFixture.Width, engine.Runtime.Settings.ScreenWidth);
    }

    [Fact]
    public void The_system_clipboard_keeps_what_the_game_copied()
    {
        using var engine = new WindowEngine(window);
        var clipboard = engine.Runtime.Services.Clipboard!;
        clipboard.SetText("qpnt ✓ 剪贴板");
        Assert.Equal("qpnt ✓ 剪贴板", clipboard.GetText());
        // Empty text has to replace the earlier text and come back as an empty string, not as null
        // or the old value.
        clipboard.SetText("");
        Assert.Equal("", clipboard.GetText());
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "':4711' cannot be opened")]
    public void A_missing_display_is_a_clear_error_not_a_crash(string display, string message)
    {
        // Raylib itself would crash the process; the check runs before it is asked.
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(DisplayCheck.EnsureDisplay);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
        // With the old value back, the same check must pass without throwing, which shows that the
        // display name alone caused the error.
        DisplayCheck.EnsureDisplay();
    }
}
