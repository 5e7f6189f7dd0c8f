namespace Qpnt.Engine;

/// <summary>
/// The engine's stored preferences: typed int, float and string values by key, kept in
/// <c>prefs.sqlite</c> under <see cref="Application.PersistentDataPath"/>.
/// <para>
/// A change applies in memory at once and reaches the file at the next <see cref="Save"/> (and
/// when the engine shuts down). A save writes every pending change in one transaction, so after a
/// crash the file holds exactly what was last saved: never part of a save, never what came after.
/// </para>
/// <para>
/// A value keeps the type it was set with: reading a key through another type's getter returns that
/// getter's default, as for a missing key. Keys are case-sensitive. Main thread only.
/// </para>
/// </summary>
public static class Preferences
{
    private static PreferenceStore? _store;
    private static EngineRuntime? _owner;

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any type; it reaches the file at the next <see cref="Save"/>.</summary>
    /// <param name="key">A non-empty key, case-sensitive.</param>
    /// <param name="value">The value.</param>
    public static void SetInt(string key, int value) => Store(key).Set(key, PrefValue.Of(value));

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or not an int.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Store(key).TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type; it reaches the file at the next <see cref="Save"/>.</summary>
    /// <param name="key">A non-empty key, case-sensitive.</param>
    /// <param name="value">The value.</param>
    public static void SetFloat(string key, float value) => Store(key).Set(key, PrefValue.Of(value));

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store(key).TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    /// <summary>Stores a string; null is refused (remove a key with <see cref="DeleteKey"/>).</summary>
    public static void SetString(string key, string value)
    {
        var store = Store(key);
        if (value is null)
            throw new ArgumentNullException(nameof(value), $"Preference '{key}': a string value must not be null; use DeleteKey to remove a key.");
        store.Set(key, PrefValue.Of(value));
    }

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or not a string.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Store(key).TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    /// <summary>True when the key holds a value of any type, saved or not.</summary>
    public static bool HasKey(string key) => Store(key).Contains(key);

    /// <summary>Removes the key and its value, if any; the file loses it at the next <see cref="Save"/>.</summary>
    public static void DeleteKey(string key) => Store(key).Delete(key);

    /// <summary>Removes every key; like any change, it reaches the file at the next save.</summary>
    public static void DeleteAll() => Store().DeleteAll();

    /// <summary>
    /// Writes every change since the last save in one transaction. Throws <see cref="IOException"/>
    /// when the file cannot be written; the changes then stay pending for the next save.
    /// </summary>
    public static void Save() => Store().Save();

    /// <summary>Saves what is pending and closes the file; the engine calls it when it is disposed.</summary>
    internal static void Close()
    {
        var store = _store;
        _store = null;
        _owner = null;
        if (store is null) return;
        try
        {
            store.Save();
        }
        catch (IOException e)
        {
            EngineLog.Error($"Preferences were not saved at shutdown: {e.Message}", "prefs");
        }
        finally
        {
            store.Dispose();
        }
    }

    /// <summary>Checks the key before anything else, so a bad key fails the same with or without an engine.</summary>
    private static PreferenceStore Store(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("A preference key must be a non-empty string.", nameof(key));
        return Store();
    }

    /// <summary>The running engine's store, opened on first use.</summary>
    private static PreferenceStore Store()
    {
        MainThread.EnsureMainThread();
        var engine = EngineRuntime.Current;
        if (_store is not null && _owner == engine) return _store;
        // A store left by an engine that was never disposed belongs to a finished run.
        _store?.Dispose();
        _store = null;
        _store = PreferenceStore.Open(engine.Settings.PersistentDataPath);
        _owner = engine;
        return _store;
    }
}
