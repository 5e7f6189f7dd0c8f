/*
 * Feeds unusable values to the settings build, from overrides and from environment variables, and
 * checks the text of the SettingsException. The message has to name the setting, the value, its
 * source and what was expected, all on one line. Placeholders in the rows become real paths
 * through the scratch's Resolve, which also writes the file that {file} stands for. The last test
 * shows that the safe area is judged against the screen of the same build.
 */
namespace Qpnt.Engine.Tests.Device;

public sealed class SettingsValidationTests : IDisposable
{
    private readonly SettingsScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Several rows repeat an input to check another part of the same message. The safe area rows
    /// rely on the default 750x1334 screen: "0,1300,750,40" fails because 1300 + 40 = 1340 is more
    /// than 1334, and "0,0,751,1334" is one unit too wide.
    /// </summary>
    [Theory]
    [InlineData("screen", "abc", "Invalid screen size \"abc\" (from command line): expected WxH")]
    [InlineData("screen", "-750x1334", "from 1 to 16384")]
    [InlineData("screen", "0x1334", "from 1 to 16384")]
    [InlineData("screen", "750x", "expected WxH")]
    [InlineData("screen", "750x1334x2", "expected WxH")]
    [InlineData("safe", "0,0,750", "Invalid safe area \"0,0,750\" (from command line): expected four numbers x,y,w,h")]
    [InlineData("safe", "0,0,w,10", "four numbers")]
    [InlineData("safe", "0,0,751,1334", "inside the 750x1334 screen")]
    [InlineData("safe", "-1,0,10,10", "inside the 750x1334 screen")]
    [InlineData("safe", "0,1300,750,40", "inside the 750x1334 screen")]
    [InlineData("safe", "0,0,0,10", "positive size")]
    [InlineData("data", "{file}", "Invalid data folder")]
    [InlineData("data", "{file}", "expected a folder, but that path is a file")]
    [InlineData("data", "{file}/below", "Invalid data folder")]
    [InlineData("data", "", "expected a path")]
    [InlineData("streaming", "{missing}", "Invalid streaming assets folder")]
    [InlineData("streaming", "{missing}", "an existing folder")]
    [InlineData("streaming", "{file}", "that path is a file")]
    [InlineData("language", "Klingon", "Invalid language \"Klingon\"")]
    [InlineData("language", "xx-YY", "a language name such as English")]
    [InlineData("device", "has space", "Invalid device id \"has space\"")]
    [InlineData("device", "line\nbreak", "\"line\\u000abreak\"")]
    [InlineData("device", "", "1 to 128 characters")]
    [InlineData("log", "{dir}", "Invalid log file")]
    [InlineData("log", "{dir}", "that path is a folder")]
    public void BadValueGivesOneLineNamingSettingValueAndExpectation(string setting, string value, string fragment)
    {
        // Has to run before the build, because for {file} it creates the file that gets in the way
        // of the folder.
        value = _scratch.Resolve(value);
        // An unknown setting name throws, so a mistyped row fails instead of passing with no
        // override set.
        var overrides = setting switch
        {
            "screen" => new SettingsOverrides { Screen = value },
            "safe" => new SettingsOverrides { SafeArea = value },
            "data" => new SettingsOverrides { DataDir = value },
            "streaming" => new SettingsOverrides { StreamingDir = value },
            "language" => new SettingsOverrides { Language = value },
            "device" => new SettingsOverrides { DeviceId = value },
            "log" => new SettingsOverrides { LogFile = value },
            _ => throw new ArgumentOutOfRangeException(nameof(setting)),
        };

        var e = Assert.Throws<SettingsException>(() => _scratch.Build(overrides));
        Assert.Contains(fragment, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The two trusted root rows separate a file that cannot be read from one that can but holds no
    /// certificate block; the scratch file contains just "x".
    /// </summary>
    [Theory]
    [InlineData("QPNT_SCREEN", "12x", "Invalid screen size \"12x\" (from QPNT_SCREEN)")]
    [InlineData("QPNT_SAFE_AREA", "1,2", "Invalid safe area \"1,2\" (from QPNT_SAFE_AREA)")]
    [InlineData("QPNT_DATA_DIR", "{file}", "(from QPNT_DATA_DIR): expected a folder")]
    [InlineData("QPNT_STREAMING_DIR", "{missing}", "(from QPNT_STREAMING_DIR): expected an existing folder")]
    [InlineData("QPNT_LANGUAGE", "Elvish", "Invalid language \"Elvish\" (from QPNT_LANGUAGE)")]
    [InlineData("QPNT_DEVICE_ID", "a b", "(from QPNT_DEVICE_ID)")]
    [InlineData("QPNT_TRUSTED_ROOTS", "{missing}", "Invalid trusted root certificates \"{missing}\" (from QPNT_TRUSTED_ROOTS): expected a readable PEM file")]
    [InlineData("QPNT_TRUSTED_ROOTS", "{file}", "(from QPNT_TRUSTED_ROOTS): expected a PEM file holding at least one \"BEGIN CERTIFICATE\" block")]
    public void BadEnvironmentValueNamesTheVariable(string variable, string value, string fragment)
    {
        _scratch.Environment[variable] = _scratch.Resolve(value);

        var e = Assert.Throws<SettingsException>(() => _scratch.Build());
        // The fragment is resolved as well, because a row may quote {missing} and the message
        // shows the real path.
        Assert.Contains(_scratch.Resolve(fragment), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void SafeAreaIsCheckedAgainstTheScreenItCameWith()
    {
        // Reaches 1000 across and 100 + 1800 = 1900 up, so it is too wide for the default 750x1334
        // screen but fits 1000x2000.
        _scratch.Environment["QPNT_SAFE_AREA"] = "0,100,1000,1800";

        Assert.Throws<SettingsException>(() => _scratch.Build());
        // The variable is still set; only the screen changes, and the same safe area is now
        // accepted.
        var settings = _scratch.Build(new SettingsOverrides { Screen = "1000x2000" });
        Assert.Equal(new Rect(0, 100, 1000, 1800), settings.SafeArea);
    }
}
