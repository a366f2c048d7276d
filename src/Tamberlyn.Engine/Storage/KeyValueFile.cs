using System.Globalization;
using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>
/// The file under <see cref="SaveStore"/> and <see cref="Preferences"/>: one flat JSON object of booleans, whole
/// numbers and strings. Written atomically (a temporary file, flushed to disk, then renamed over the old one); a
/// temporary file left by an interrupted write is removed on load; a file that cannot be read is moved aside with a
/// log line and the store starts clean, so nothing the player had is overwritten.
/// </summary>
internal sealed class KeyValueFile
{
    internal enum Kind : byte { Bool, Number, Text }

    internal readonly record struct Value(Kind Kind, long Number, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly string _label;
    private bool _dirty;

    public KeyValueFile(string path, string label)
    {
        FilePath = Path.GetFullPath(path);
        _label = label;
        Load();
    }

    public string FilePath { get; }

    public string TempPath => FilePath + ".tmp";

    public bool IsDirty => _dirty;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out Value value) => _values.TryGetValue(key, out value);

    public void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file when something changed; false (with a log line) when the write failed, the values stay in memory.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (folder != null) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    var keys = new List<string>(_values.Keys);
                    keys.Sort(StringComparer.Ordinal);
                    foreach (var key in keys)
                    {
                        var v = _values[key];
                        switch (v.Kind)
                        {
                            case Kind.Bool: writer.WriteBoolean(key, v.Number != 0); break;
                            case Kind.Number: writer.WriteNumber(key, v.Number); break;
                            default: writer.WriteString(key, v.Text); break;
                        }
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the " + _label + " to '" + FilePath + "'", ex);
            TryDelete(TempPath);
            return false;
        }
    }

    private void Load()
    {
        if (File.Exists(TempPath))
        {
            Log.Warn("Removing '" + TempPath + "', left by an interrupted write of the " + _label + ".");
            TryDelete(TempPath);
        }
        if (!File.Exists(FilePath)) return;

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file does not hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var e = property.Value;
                switch (e.ValueKind)
                {
                    case JsonValueKind.True: _values[property.Name] = new Value(Kind.Bool, 1, null); break;
                    case JsonValueKind.False: _values[property.Name] = new Value(Kind.Bool, 0, null); break;
                    case JsonValueKind.String: _values[property.Name] = new Value(Kind.Text, 0, e.GetString()); break;
                    case JsonValueKind.Number when e.TryGetInt64(out long n): _values[property.Name] = new Value(Kind.Number, n, null); break;
                    default:
                        Log.Warn("Skipping the " + _label + " entry '" + property.Name + "': unsupported value " + e.GetRawText() + ".");
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = FilePath + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            Log.Error("The " + _label + " '" + FilePath + "' could not be read (" + reason + "); it was moved to '" + target + "' and the game starts with a clean " + _label + ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The " + _label + " '" + FilePath + "' could not be read (" + reason + ") nor moved aside (" + ex.Message + "); the game starts with a clean " + _label + ".");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Could not remove '" + path + "': " + ex.Message);
        }
    }
}
