/*
 * Builds desktop settings through a SettingsScratch and checks where each value comes from: an
 * explicit override first, then a QPNT_ environment variable, then a default. Most tests go
 * through the scratch's Build, which looks variables up in the scratch's own dictionary and puts
 * defaults under its temporary user folder. One calls DesktopSettingsBuilder directly to leave
 * that folder out. Entries put in the dictionary stay for later builds in the same test, so the
 * order of assignments and builds matters. The last tests cover the mapping of language names and
 * cultures.
 */
using System.Globalization;

namespace Qpnt.Engine.Tests.Device;

public sealed class SettingsSourcesTests : IDisposable
{
    private readonly SettingsScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Theory]
    [InlineData("QPNT_SCREEN", "100x200", "300x400", "300x400")]
    [InlineData("QPNT_LANGUAGE", "German", "ja-JP", "Japanese")]
    [InlineData("QPNT_DEVICE_ID", "from-env", "from-cli", "from-cli")]
    [InlineData("QPNT_DATA_DIR", "{dir}/env-data", "{dir}/cli-data", "{dir}/cli-data")]
    [InlineData("QPNT_STREAMING_DIR", "{dir}", "{dir}/cli-stream", "{dir}/cli-stream")]
    [InlineData("QPNT_SAFE_AREA", "0,0,10,10", "5,5,20,20", "(x:5, y:5, width:20, height:20)")]
    public void ExplicitValueWinsOverEnvironmentWhichWinsOverDefault(string variable, string fromEnv, string fromCli, string expected)
    {
        // A streaming folder has to exist already, so the command-line one is made here. The
        // environment row uses {dir} itself, which the scratch has created.
        Directory.CreateDirectory(Path.Combine(_scratch.Root, "cli-stream"));
        // Reads back the one setting that the variable controls, as text, so that all rows share
        // the same assertions. An absent safe area reads as "none", which differs from any
        // rectangle.
        string Read(EngineSettings s) => variable switch
        {
            "QPNT_SCREEN" => $"{s.ScreenWidth}x{s.ScreenHeight}",
            "QPNT_LANGUAGE" => s.SystemLanguage,
            "QPNT_DEVICE_ID" => s.DeviceId,
            "QPNT_DATA_DIR" => s.PersistentDataPath,
            "QPNT_STREAMING_DIR" => s.StreamingAssetsPath,
            _ => s.SafeArea?.ToString() ?? "none",
        };
        // Puts the value into the override that matches the variable and leaves the others null,
        // so only the setting under test has an explicit source.
        SettingsOverrides Given(string v) => variable switch
        {
            "QPNT_SCREEN" => new() { Screen = v },
            "QPNT_LANGUAGE" => new() { Language = v },
            "QPNT_DEVICE_ID" => new() { DeviceId = v },
            "QPNT_DATA_DIR" => new() { DataDir = v },
            "QPNT_STREAMING_DIR" => new() { StreamingDir = v },
            _ => new() { SafeArea = v },
        };
        // Must come before the variable is set below, because the scratch keeps its environment
        // between builds.
        var byDefault = Read(_scratch.Build());

        _scratch.Environment[variable] = _scratch.Resolve(fromEnv);
        var byEnv = Read(_scratch.Build());
        // The variable is still set for this build, so both sources compete. For the screen,
        // 100x200 comes from the environment and 300x400 from the override, and 300x400 has to
        // win.
        var byBoth = Read(_scratch.Build(Given(_scratch.Resolve(fromCli))));

        // The expected text is resolved too, since the folder rows hold {dir}. Values without a
        // placeholder pass through unchanged.
        Assert.Equal(_scratch.Resolve(expected), byBoth);
        // These two checks show that the middle source was really read: a builder that ignored the
        // variable would give the default in byEnv and fail the second one.
        Assert.NotEqual(byBoth, byEnv);
        Assert.NotEqual(byEnv, byDefault);
    }

    [Fact]
    public void EmptyEnvironmentVariableCountsAsUnset()
    {
        // An empty string differs from a missing key, and the validation tests show that an empty
        // explicit data folder or device id is refused. Here the same empty text has to fall
        // through to the default.
        foreach (var name in new[] { "QPNT_DATA_DIR", "QPNT_STREAMING_DIR", "QPNT_SCREEN", "QPNT_SAFE_AREA", "QPNT_LANGUAGE", "QPNT_DEVICE_ID" })
            _scratch.Environment[name] = "";

        var settings = _scratch.Build();
        Assert.Equal((750, 1334), (settings.ScreenWidth, settings.ScreenHeight));
        Assert.StartsWith(_scratch.UserRoot, settings.PersistentDataPath);
    }

    [Fact]
    public void DefaultsAreExistingFoldersUnderTheUserFolderAndDesktopFacts()
    {
        var s = _scratch.Build();

        Assert.Equal(Path.Combine(_scratch.UserRoot, "data"), s.PersistentDataPath);
        Assert.Equal(Path.Combine(_scratch.UserRoot, "streaming"), s.StreamingAssetsPath);
        Assert.True(Directory.Exists(s.PersistentDataPath));
        Assert.True(Directory.Exists(s.StreamingAssetsPath));
        // Only existence is checked, because this folder is not expected under the user folder.
        Assert.True(Directory.Exists(s.DataPath));
        Assert.Null(s.SafeArea);
        Assert.Null(s.LogFile);
        Assert.Equal(DeviceType.Desktop, s.DeviceType);
        Assert.Equal(Environment.MachineName, s.DeviceName);
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.CurrentUICulture), s.SystemLanguage);
        Assert.False(string.IsNullOrWhiteSpace(s.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(s.AppVersion));
        // The platform name is checked on Linux only; on other systems the test makes no claim
        // about it.
        if (OperatingSystem.IsLinux()) Assert.Equal("LinuxPlayer", s.PlatformName);
    }

    [Fact]
    public void DeviceIdIsGeneratedOnceAndStableAcrossBuilds()
    {
        var first = _scratch.Build().DeviceId;
        var second = _scratch.Build().DeviceId;

        Assert.Equal(first, second);
        Assert.Matches("^[0-9a-f]{32}$", first);
        // Trim lets the file end in a line break without failing the comparison.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_scratch.UserRoot, DeviceIdentity.FileName)).Trim());
        // A second scratch has its own user folder, so an equal id would mean that it came from
        // the machine and not from the folder.
        using var elsewhere = new SettingsScratch();
        Assert.NotEqual(first, elsewhere.Build().DeviceId);
    }

    [Fact]
    public void DamagedDeviceIdFileIsReplacedByANewStableId()
    {
        Directory.CreateDirectory(_scratch.UserRoot);
        // Whitespace only: the file exists but holds no id once trimmed, so its mere presence must
        // not be enough.
        File.WriteAllText(Path.Combine(_scratch.UserRoot, DeviceIdentity.FileName), "   \n");

        var id = _scratch.Build().DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, _scratch.Build().DeviceId);
    }

    [Fact]
    public void MissingUserFolderIsOnlyAnErrorWhenADefaultNeedsIt()
    {
        var scratch = _scratch;
        var given = new SettingsOverrides { DataDir = scratch.Root, StreamingDir = scratch.Root, DeviceId = "d1" };

        // Data folder, streaming folder and device id are the three values that otherwise come
        // from the user folder. With all of them given, a null user folder is accepted.
        var settings = DesktopSettingsBuilder.Build(given, _ => null, userRoot: null);
        Assert.Equal("d1", settings.DeviceId);
        // Only the device id is taken away, so it alone causes the failure.
        var e = Assert.Throws<SettingsException>(() => DesktopSettingsBuilder.Build(given with { DeviceId = null }, _ => null, null));
        Assert.Contains("user data folder", e.Message);
    }

    /// <summary>
    /// Covers names in any letter case, plain culture codes, and Chinese told apart by region (CN,
    /// TW) or by script (Hans, Hant).
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("english", "English")]
    [InlineData("CHINESESIMPLIFIED", "ChineseSimplified")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    public void LanguageAcceptsNamesAndCultureCodes(string given, string expected)
    {
        Assert.Equal(expected, _scratch.Build(new SettingsOverrides { Language = given }).SystemLanguage);
    }

    [Fact]
    public void InvariantCultureCountsAsEnglishAndAnUnmappedOneAsUnknown()
    {
        Assert.Equal("English", SystemLanguages.FromCulture(CultureInfo.InvariantCulture));
        // A valid culture with no matching language gives "Unknown" and does not throw, unlike an
        // unusable explicit language, which is an error.
        Assert.Equal("Unknown", SystemLanguages.FromCulture(CultureInfo.GetCultureInfo("sw-KE")));
    }
}
