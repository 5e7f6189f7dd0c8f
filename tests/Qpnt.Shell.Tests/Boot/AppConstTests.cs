/*
 * Checks how AppConst derives the shell's folders and device facts from the engine's settings.
 * AppConst holds its values in static state, so they outlive a test and have to be reset before
 * the unset values can be checked. An engine runtime must exist before InitPath, which reads the
 * roots from it and logs them on each call.
 */
namespace Qpnt.Shell.Tests.Boot;

public sealed class AppConstTests
{
    /// <summary>
    /// Only the three roots vary; the device values are fixed so that the path test can compare
    /// them exactly.
    /// </summary>
    private static EngineSettings Roots(string persistent, string streaming, string data) =>
        EngineSettings.Defaults() with
        {
            PersistentDataPath = persistent,
            StreamingAssetsPath = streaming,
            DataPath = data,
            DeviceId = "dev-1",
            DeviceType = DeviceType.Handheld,
            SystemLanguage = "ChineseSimplified",
            AppVersion = "2.3.4",
        };

    [Theory]
    [InlineData("/data/files", "/pkg/assets")]
    [InlineData("/data/files/", "/pkg/assets/")] // a trailing separator does not double
    public void The_paths_are_formed_from_the_engine_roots(string persistent, string streaming)
    {
        // Clears what an earlier test may have left, so the next three checks see the values from
        // before InitPath.
        AppConst.Reset();
        Assert.Null(AppConst.PersistentDataABPath);
        Assert.Equal("", AppConst.deviceID());
        Assert.Equal(DeviceType.Unknown, AppConst.deviceType());
        using var engine = new EngineRuntime(new HeadlessPlatform(), Roots(persistent, streaming, "/pkg/base.apk"));
        AppConst.InitPath();
        Assert.Equal("/data/files/qpnt/", AppConst.PersistentDataPath);
        Assert.Equal("/pkg/assets/ANDROID/", AppConst.StreamingAssetsPath);
        Assert.Equal("/pkg/assets/ANDROID/ab/", AppConst.StreamingAssetsABPath);
        Assert.Equal("/pkg/assets/ANDROID/ab/", AppConst.StreamingAssetsCodePath);
        Assert.Equal("/data/files/qpnt/ab/", AppConst.PersistentDataABPath);
        Assert.Equal("/data/files/qpnt/ab/", AppConst.PersistentDataCodePath);
        // This path joins the package file and the folder inside it with "!": "/pkg/base.apk"
        // gives "/pkg/base.apk!assets/ANDROID/ab/".
        Assert.Equal("/pkg/base.apk!assets/ANDROID/ab/", AppConst.StreamingLoadFormFilePath);
        Assert.Equal(("dev-1", DeviceType.Handheld, "ChineseSimplified", "2.3.4"), (AppConst.deviceID(), AppConst.deviceType(), AppConst.lang(), AppConst.appVersion()));
    }

    [Fact]
    public void Every_start_logs_the_roots_and_the_paths_again()
    {
        using var engine = new ShellEngine(withScheduler: false) { ExpectErrors = true };
        AppConst.InitPath();
        // The second call must log in full again: two info lines and four error lines per call
        // make the 4 and 8 below.
        AppConst.InitPath();
        var root = engine.Runtime.Settings.PersistentDataPath;
        var debug = engine.Lines(LogLevel.Info);
        Assert.Equal(4, debug.Length);
        Assert.Equal("------------ persistentDataPath " + root, debug[0]);
        var errors = engine.Lines(LogLevel.Error);
        Assert.Equal(8, errors.Length);
        Assert.Equal("----------------------- 路径未真机测试 ---------------------", errors[0]);
        Assert.Equal("-------------------- _PersistentDataPath : " + root + "/qpnt/", errors[1]);
        Assert.Equal("-------------------- _StreamingLoadFormFilePath : " + engine.Runtime.Settings.DataPath + "!assets/ANDROID/", errors[3]);
    }
}
