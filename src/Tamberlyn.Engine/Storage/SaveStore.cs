namespace Tamberlyn.Engine;

/// <summary>
/// The key-value save store: booleans, 32- and 64-bit whole numbers and strings by key, in one JSON file (by default
/// save.json in <see cref="ContentPaths.DataFolder"/>). Changes stay in memory until <see cref="Save"/>, which hands
/// them to a writer off the game's thread only when something changed (cheap to call often, also every frame); the
/// writer replaces the file atomically. A corrupt file is moved aside with a log line and the store starts clean; a
/// getter asked for a key of another type returns its default. Keep large texts out of the player's store: each save
/// writes the whole file (the login's table cache has a file of its own).
/// </summary>
public sealed class SaveStore
{
    public const string DefaultFileName = "save.json";
    private static readonly EngineLocal<DefaultHolder<SaveStore>> Defaults = new(() => new DefaultHolder<SaveStore>(s => s.Flush()));
    private readonly KeyValueFile _file;

    /// <summary>Opens (reads) the store at <paramref name="filePath"/>; the file is created by the first <see cref="Save"/>.</summary>
    public SaveStore(string filePath) : this(filePath, "save store")
    {
    }

    /// <summary>Opens a store named <paramref name="label"/> in its log lines.</summary>
    public SaveStore(string filePath, string label) => _file = new KeyValueFile(filePath, label);

    /// <summary>The current engine's store in its data folder, opened on first use.</summary>
    public static SaveStore Default
    {
        get
        {
            var holder = Defaults.Value;
            return holder.Value ??= new SaveStore(ContentPaths.Data(DefaultFileName));
        }
    }

    /// <summary>
    /// Forgets <see cref="Default"/> (unsaved changes included) so the next use opens the file again (tests, a changed
    /// data folder); the saves already made are waited for. An engine's store is forgot so when the engine ends.
    /// </summary>
    public static void ResetDefault() => Defaults.ValueOrNull?.Dispose();

    /// <summary>Waits until the saves of every store and preferences file are on the disk (before a folder is removed).</summary>
    public static void FlushAll() => KeyValueFile.FlushAll();

    public string FilePath => _file.FilePath;

    /// <summary>True when there are changes <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges => _file.IsDirty;

    public bool HasKey(string key) => _file.HasKey(key);

    public void Delete(string key) => _file.Delete(key);

    public void DeleteAll() => _file.DeleteAll();

    /// <summary>
    /// Hands the changes to the writer and returns at once; false (logged) while the disk refuses them: they stay in
    /// memory, and the next save tries again.
    /// </summary>
    public bool Save() => _file.Save();

    /// <summary>Saves and waits until the file is written; false (logged) when the disk refused it.</summary>
    public bool SaveNow() => _file.SaveNow();

    /// <summary>Waits until the saves made so far are on the disk.</summary>
    public void Flush() => _file.Flush();

    /// <summary>The keys held, in no particular order.</summary>
    public IEnumerable<string> Keys => _file.Keys;

    public bool GetBool(string key, bool defaultValue = false) =>
        _file.TryGet(key, out var v) && v.Kind == KeyValueFile.Kind.Bool ? v.Number != 0 : defaultValue;

    public void SetBool(string key, bool value) => _file.Set(key, new(KeyValueFile.Kind.Bool, value ? 1 : 0, null));

    public int GetInt(string key, int defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == KeyValueFile.Kind.Number && v.Number is >= int.MinValue and <= int.MaxValue ? (int)v.Number : defaultValue;

    public void SetInt(string key, int value) => SetLong(key, value);

    public long GetLong(string key, long defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == KeyValueFile.Kind.Number ? v.Number : defaultValue;

    public void SetLong(string key, long value) => _file.Set(key, new(KeyValueFile.Kind.Number, value, null));

    public string GetString(string key, string defaultValue = "") =>
        _file.TryGet(key, out var v) && v.Kind == KeyValueFile.Kind.Text ? v.Text ?? defaultValue : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _file.Set(key, new(KeyValueFile.Kind.Text, 0, value));
    }
}

/// <summary>
/// Integer preferences of the device (such as "Resolution"), kept apart from the save store in preferences.json in the
/// data folder, with the same safe file handling. Call <see cref="Save"/> after changing them.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "preferences.json";
    private static readonly EngineLocal<DefaultHolder<Preferences>> Defaults = new(() => new DefaultHolder<Preferences>(p => p._file.Flush()));
    private readonly KeyValueFile _file;

    public Preferences(string filePath) => _file = new KeyValueFile(filePath, "preferences");

    /// <summary>The current engine's preferences in its data folder, opened on first use.</summary>
    public static Preferences Default
    {
        get
        {
            var holder = Defaults.Value;
            return holder.Value ??= new Preferences(ContentPaths.Data(DefaultFileName));
        }
    }

    public static void ResetDefault() => Defaults.ValueOrNull?.Dispose();

    public string FilePath => _file.FilePath;

    public bool HasKey(string key) => _file.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == KeyValueFile.Kind.Number && v.Number is >= int.MinValue and <= int.MaxValue ? (int)v.Number : defaultValue;

    public void SetInt(string key, int value) => _file.Set(key, new(KeyValueFile.Kind.Number, value, null));

    public void Delete(string key) => _file.Delete(key);

    public void DeleteAll() => _file.DeleteAll();

    public bool Save() => _file.Save();
}

/// <summary>An engine's default store: forgot (after the saves made so far are written) when reset or when the engine ends.</summary>
internal sealed class DefaultHolder<T>(Action<T> flush) : IDisposable where T : class
{
    public T? Value;

    public void Dispose()
    {
        if (Value is { } value) flush(value);
        Value = null;
    }
}
