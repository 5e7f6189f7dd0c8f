/*
 * Checks that Screen, Device and Application answer from the engine that is running, and how a
 * resize changes the screen's size and safe area. Each test starts an EngineRuntime on a headless
 * platform and then reads the static classes, so the engine must be created first and disposed
 * before the next one starts.
 */
namespace Qpnt.Engine.Tests.Device;

public sealed class ScreenTests
{
    private static EngineRuntime Start(Rect? safeArea) => new(new HeadlessPlatform(), EngineSettings.Defaults() with
    {
        ScreenWidth = 750,
        ScreenHeight = 1334,
        SafeArea = safeArea,
    });

    [Fact]
    public void SafeAreaIsTheWholeScreenWhenUnsetAndFollowsAResize()
    {
        using var engine = Start(null);
        Assert.Equal(new Rect(0, 0, 750, 1334), Screen.SafeArea);

        Screen.SetSize(1280, 720);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
        // A resize changes Screen only; the settings keep the starting height.
        Assert.Equal(1334, engine.Settings.ScreenHeight);
    }

    [Fact]
    public void ConfiguredSafeAreaIsCutToTheResizedScreen()
    {
        using var engine = Start(new Rect(0, 68, 750, 1198));
        Assert.Equal(new Rect(0, 68, 750, 1198), Screen.SafeArea);

        Screen.SetSize(700, 1000);
        // The configured area starts at y 68, so a height of 1000 leaves 1000 - 68 = 932, and the
        // width is cut from 750 to 700.
        Assert.Equal(new Rect(0, 68, 700, 932), Screen.SafeArea);
        Screen.SetSize(700, 50);
        // With a height of 50 the area would start beyond the screen's edge, so the whole screen
        // is used instead.
        Assert.Equal(new Rect(0, 0, 700, 50), Screen.SafeArea);
    }

    [Fact]
    public void ResizeBelongsToOneRunAndRejectsEmptySizes()
    {
        // This engine is disposed before the next starts, and its size of 100 × 100 must end with
        // it.
        using (Start(null))
        {
            Screen.SetSize(100, 100);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 100));
        }
        using var next = Start(null);
        Assert.Equal((750, 1334), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void FacadesReadTheRunningEnginesSettings()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults() with
        {
            DeviceId = "id-1", DeviceName = "box", DeviceType = DeviceType.Handheld, SystemLanguage = "German",
            OperatingSystem = "os", PlatformName = "TestPlayer", AppVersion = "1.2.3",
        });
        Assert.Equal(("id-1", "box", DeviceType.Handheld, "German", "os"), (Qpnt.Engine.Device.Id, Qpnt.Engine.Device.Name, Qpnt.Engine.Device.Type, Qpnt.Engine.Device.Language, Qpnt.Engine.Device.OperatingSystem));
        Assert.Equal(("1.2.3", "TestPlayer", engine.Settings.PersistentDataPath), (Application.Version, Application.PlatformName, Application.PersistentDataPath));

        Application.Quit();
        // The flag is set by the call itself; no frame is run.
        Assert.True(engine.IsQuitting);
    }
}
