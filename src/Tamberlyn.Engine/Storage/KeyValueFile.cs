using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>
/// The file under <see cref="SaveStore"/> and <see cref="Preferences"/>: one flat JSON object of booleans, whole
/// numbers and strings. <see cref="Save"/> turns the values into the file's bytes on the caller's thread (into reused
/// buffers) and leaves the disk to a pool thread, so the game's frame never waits on it: the writer takes the newest
/// bytes, writes them atomically (a temporary file, flushed to disk, then renamed over the old one) and, when more
/// saves came meanwhile, only the last of them. A temporary file left by an interrupted write is removed on load; a
/// file that cannot be read is moved aside with a log line and the store starts clean, so nothing the player had is
/// overwritten. Opening a file waits for the writes still on their way to it, and the process waits for every
/// write before it exits.
/// </summary>
internal sealed class KeyValueFile : IThreadPoolWorkItem
{
    internal enum Kind : byte { Bool, Number, Text }

    internal readonly record struct Value(Kind Kind, long Number, string? Text);

    // Files with a write on its way, so that an opening (or the process's exit) can wait for them.
    private static readonly List<KeyValueFile> Writing = [];

    static KeyValueFile() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly List<string> _keys = [];
    private readonly ArrayBufferWriter<byte> _staging = new(1024);
    private Utf8JsonWriter? _json;
    private readonly string _label;
    private readonly string? _folder;
    private bool _dirty;

    // Shared with the writer, under _gate: the newest bytes to write, and the buffer being written.
    private readonly object _gate = new();
    private byte[] _pending = [];
    private int _pendingLength = -1;
    private byte[] _writing = [];
    private bool _writerRunning;
    private volatile bool _writeFailed;

    public KeyValueFile(string path, string label)
    {
        FilePath = Path.GetFullPath(path);
        _folder = Path.GetDirectoryName(FilePath);
        _label = label;
        WaitForWritesTo(FilePath);
        Load();
    }

    public string FilePath { get; }

    public string TempPath => FilePath + ".tmp";

    /// <summary>Changes not yet handed to the writer, or the last write failed (the values are still only in memory).</summary>
    public bool IsDirty => _dirty || _writeFailed;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out Value value) => _values.TryGetValue(key, out value);

    /// <summary>The keys held, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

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

    /// <summary>
    /// Hands the values to the writer when something changed (or the last write failed) and returns at once. False
    /// when the last write the disk refused is not yet made good (it was logged); the values stay in memory and the
    /// next save tries again.
    /// </summary>
    public bool Save()
    {
        if (!_dirty && !_writeFailed) return true;
        var failedBefore = _writeFailed;
        Serialise();
        lock (_gate)
        {
            if (_pending.Length < _staging.WrittenCount) _pending = new byte[Math.Max(_staging.WrittenCount, _pending.Length * 2)];
            _staging.WrittenSpan.CopyTo(_pending);
            _pendingLength = _staging.WrittenCount;
            if (!_writerRunning)
            {
                _writerRunning = true;
                lock (Writing) Writing.Add(this);
                // The writer logs in the flow of the save that started it (a test's capture hears a refused write).
                _flow = ExecutionContext.Capture();
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }
        _dirty = false;
        return !failedBefore;
    }

    /// <summary>Saves and waits until the file is on the disk; false (logged) when the disk refused it.</summary>
    public bool SaveNow()
    {
        Save();
        Flush();
        return !_writeFailed;
    }

    /// <summary>Waits until every save handed to the writer is on the disk (or failed).</summary>
    public void Flush()
    {
        lock (_gate)
            while (_writerRunning) Monitor.Wait(_gate);
    }

    /// <summary>Waits for every file's writes (the process is about to end, a test removes its folder).</summary>
    public static void FlushAll()
    {
        KeyValueFile[] files;
        lock (Writing) files = [.. Writing];
        foreach (var file in files) file.Flush();
    }

    private static void WaitForWritesTo(string path)
    {
        KeyValueFile? found = null;
        lock (Writing)
            foreach (var file in Writing)
                if (string.Equals(file.FilePath, path, StringComparison.Ordinal)) found = file;
        found?.Flush();
    }

    private void Serialise()
    {
        _staging.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_staging, new JsonWriterOptions { Indented = true });
        else _json.Reset(_staging);
        _keys.Clear();
        foreach (var key in _values.Keys) _keys.Add(key);
        _keys.Sort(StringComparer.Ordinal);
        _json.WriteStartObject();
        foreach (var key in _keys)
        {
            var v = _values[key];
            switch (v.Kind)
            {
                case Kind.Bool: _json.WriteBoolean(key, v.Number != 0); break;
                case Kind.Number: _json.WriteNumber(key, v.Number); break;
                default: _json.WriteString(key, v.Text); break;
            }
        }
        _json.WriteEndObject();
        _json.Flush();
    }

    private ExecutionContext? _flow;

    void IThreadPoolWorkItem.Execute()
    {
        var flow = _flow;
        _flow = null;
        if (flow == null) WriteAll();
        else ExecutionContext.Run(flow, static file => ((KeyValueFile)file!).WriteAll(), this);
    }

    // The writer, on a pool thread: the newest bytes, until none are left.
    private void WriteAll()
    {
        while (true)
        {
            int length;
            lock (_gate)
            {
                if (_pendingLength < 0)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    lock (Writing) Writing.Remove(this);
                    return;
                }
                (_writing, _pending) = (_pending, _writing);
                length = _pendingLength;
                _pendingLength = -1;
            }
            _writeFailed = !Write(_writing.AsSpan(0, length));
        }
    }

    private bool Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (_folder != null) Directory.CreateDirectory(_folder);
            using (var handle = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(TempPath, FilePath, overwrite: true);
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
