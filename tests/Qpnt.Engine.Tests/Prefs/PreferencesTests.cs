namespace Qpnt.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly PrefsFolder _folder = new();
    private EngineRuntime _engine;

    public PreferencesTests() => _engine = _folder.Start();

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<object> Values() => new()
    {
        0, -1, int.MaxValue, int.MinValue,
        2.5f, -0.1f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN,
        "", "plain", "名前 ✓ émoji 🎮", "quote ' and \"; DROP TABLE prefs; --", new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueKeepsItsTypeInMemoryAndAfterReopening(object value)
    {
        Set("k", value);
        Assert.Equal(value, Get("k", value));
        Preferences.Save();

        _engine = _folder.Reopen(_engine);
        Assert.Equal(value, Get("k", value));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(7.5f)]
    [InlineData("seven")]
    public void GetterOfAnotherTypeReturnsItsDefault(object value)
    {
        Set("k", value);
        Preferences.Save();
        _engine = _folder.Reopen(_engine);

        Assert.True(Preferences.HasKey("k"));
        if (value is not int)
        {
            Assert.Equal(0, Preferences.GetInt("k"));
            Assert.Equal(-3, Preferences.GetInt("k", -3));
        }
        if (value is not float)
        {
            Assert.Equal(0f, Preferences.GetFloat("k"));
            Assert.Equal(1.5f, Preferences.GetFloat("k", 1.5f));
        }
        if (value is not string)
        {
            Assert.Equal("", Preferences.GetString("k"));
            Assert.Equal("d", Preferences.GetString("k", "d"));
        }
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        Preferences.SetInt("k", 1);
        Preferences.Save();
        Preferences.SetString("k", "now text");
        Preferences.Save();
        _engine = _folder.Reopen(_engine);

        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Equal("now text", Preferences.GetString("k"));
    }

    [Fact]
    public void DeletesApplyAtOnceAndReachTheFileOnSave()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("Case", 3);
        Preferences.Save();

        Preferences.DeleteKey("a");
        Preferences.DeleteKey("never-set");
        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("case"));
        Assert.Equal(5, Preferences.GetInt("a", 5));
        Preferences.Save();
        _engine = _folder.Reopen(_engine);
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));
        Assert.Equal(3, Preferences.GetInt("Case"));

        // Delete-all and the sets after it go in the same save; order inside the save matters.
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("b"));
        Preferences.SetString("c", "after");
        Preferences.Save();
        _engine = _folder.Reopen(_engine);
        Assert.False(Preferences.HasKey("b"));
        Assert.False(Preferences.HasKey("Case"));
        Assert.Equal("after", Preferences.GetString("c"));
    }

    [Fact]
    public void EngineShutdownSavesPendingChanges()
    {
        Preferences.SetInt("saved", 1);
        Preferences.Save();
        Preferences.SetInt("pending", 2);
        Preferences.DeleteKey("saved");

        _engine = _folder.Reopen(_engine);
        Assert.Equal(2, Preferences.GetInt("pending"));
        Assert.False(Preferences.HasKey("saved"));
    }

    [Fact]
    public void EngineOnAnotherFolderSeesNothingOfTheLastOne()
    {
        Preferences.SetInt("k", 1);
        _engine.Dispose();
        using var other = new PrefsFolder();
        _engine = other.Start();

        Assert.False(Preferences.HasKey("k"));
        _engine.Dispose();
        _engine = _folder.Start();
        Assert.Equal(1, Preferences.GetInt("k"));
    }

    public static TheoryData<Action<string>> KeyedCalls() => new()
    {
        k => Preferences.SetInt(k, 1),
        k => Preferences.GetInt(k),
        k => Preferences.SetFloat(k, 1f),
        k => Preferences.GetFloat(k),
        k => Preferences.SetString(k, "v"),
        k => Preferences.GetString(k),
        k => Preferences.HasKey(k),
        k => Preferences.DeleteKey(k),
    };

    [Theory]
    [MemberData(nameof(KeyedCalls))]
    public void NullOrEmptyKeyIsRefused(Action<string> call)
    {
        foreach (var key in new[] { null!, "" })
        {
            var e = Assert.Throws<ArgumentException>(() => call(key));
            Assert.Contains("non-empty", e.Message);
        }
    }

    [Fact]
    public void NullStringValueIsRefusedAndNothingChanges()
    {
        Preferences.SetString("k", "kept");
        var e = Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!));
        Assert.Contains("DeleteKey", e.Message);
        Assert.Equal("kept", Preferences.GetString("k"));
    }

    [Fact]
    public void UseOffTheMainThreadIsRefused()
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try
            {
                Preferences.SetInt("k", 1);
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(caught);
        Assert.False(Preferences.HasKey("k"));
    }

    [Fact]
    public void DamagedFileIsMovedAsideAndPreferencesStartEmpty()
    {
        _engine.Dispose();
        File.WriteAllText(_folder.DatabaseFile, "this is not a database, just text that is long enough to have a header");
        var warnings = new List<string>();
        void OnLog(LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning) warnings.Add(entry.Message);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            _engine = _folder.Start();
            Assert.False(Preferences.HasKey("k"));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }

        Assert.Contains(warnings, w => w.Contains("damaged"));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".damaged-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        Preferences.SetInt("k", 1);
        Preferences.Save();
        _engine = _folder.Reopen(_engine);
        Assert.Equal(1, Preferences.GetInt("k"));
    }

    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: Preferences.SetInt(key, i); break;
            case float f: Preferences.SetFloat(key, f); break;
            default: Preferences.SetString(key, (string)value); break;
        }
    }

    // Reads with the getter of the value's own type, with a default that differs from the value.
    private static object Get(string key, object like) => like switch
    {
        int i => Preferences.GetInt(key, i == 12345 ? 0 : 12345),
        float => Preferences.GetFloat(key, 12345f),
        _ => Preferences.GetString(key, "<missing>"),
    };
}
