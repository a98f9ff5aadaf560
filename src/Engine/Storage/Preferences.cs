// Engine/Storage: the preference store and atomic file writes. Uses the engine's Platform (the
// data folder) and Logging.

using System.Globalization;
using System.Text.Json;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;

namespace Pesk.Engine.Storage;

/// <summary>
/// The preference store: typed values (text, 32-bit integer, float) by key, kept in one JSON
/// file. <see cref="Save"/> writes a temporary file beside it and renames it over the old one,
/// so a crash mid-write leaves the previous file whole. A file that cannot be read is moved
/// aside (".corrupt") and the store starts empty. All members are thread-safe.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the writable data folder.</summary>
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";

    private static Preferences? s_current;

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;

    /// <summary>A store kept in <paramref name="filePath"/>; none: <see cref="FileName"/> in the writable data folder.</summary>
    public Preferences(string? filePath = null)
    {
        FilePath = filePath ?? Path.Combine(PlatformFacts.Current.PersistentDataPath, FileName);
    }

    /// <summary>The store of this process; made on first use from the current platform facts. Settable for tests.</summary>
    public static Preferences Current
    {
        get
        {
            var current = Volatile.Read(ref s_current);
            if (current is not null)
                return current;
            Interlocked.CompareExchange(ref s_current, new Preferences(), null);
            return s_current!;
        }
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _dirty;
        }
    }

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, EntryKind.String, out var e) ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, EntryKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, EntryKind.Float, out var e) ? e.Float : defaultValue;

    public void SetString(string key, string value) =>
        Set(key, new Entry(EntryKind.String, value ?? throw new ArgumentNullException(nameof(value)), 0, 0));

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, null, value, 0));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, null, 0, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Count > 0)
                _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>Every key, sorted.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                EnsureLoaded();
                var keys = _entries.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>
    /// Writes the store when it has unsaved changes or has no file yet: a temporary file beside
    /// the store, flushed to disk, then renamed over it. False (logged) when writing failed;
    /// the previous file is then untouched and the changes stay unsaved.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                EnsureLoaded();
                if (!_dirty && File.Exists(FilePath))
                    return true;
                bytes = Serialize(_entries);
                _dirty = false;
            }
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(FilePath, bytes, flushToDisk: true, TempSuffix);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences: could not save '{FilePath}': {ex.Message}");
                lock (_gate)
                    _dirty = true;
                return false;
            }
        }
    }

    private bool TryGet(string key, EntryKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var old) && old == entry)
                return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    // Called under _gate.
    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences: could not read '{FilePath}': {ex.Message}; starting with an empty store");
            return;
        }
        try
        {
            Parse(bytes, _entries);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException)
        {
            _entries.Clear();
            var kept = KeepAside();
            EngineLog.Error($"Preferences: '{FilePath}' is corrupt ({ex.Message}); " +
                (kept is null ? "it could not be moved aside" : $"it was kept as '{kept}'") + "; starting with an empty store");
        }
    }

    private string? KeepAside()
    {
        for (var i = 0; i < 1000; i++)
        {
            var target = FilePath + ".corrupt" + (i == 0 ? "" : "." + i.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target))
                continue;
            try
            {
                File.Move(FilePath, target);
                return target;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    // File layout: {"format":1,"entries":{"key":{"string":"v"} | {"int":5} | {"float":0.5}}}
    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("entries");
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case EntryKind.String:
                        w.WriteString("string", e.Text);
                        break;
                    case EntryKind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    default:
                        if (float.IsFinite(e.Float))
                            w.WriteNumber("float", e.Float);
                        else
                            w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        foreach (var p in entries.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                into[p.Name] = new Entry(EntryKind.String, s.GetString()!, 0, 0);
            else if (p.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number)
                into[p.Name] = new Entry(EntryKind.Int, null, i.GetInt32(), 0);
            else if (p.Value.TryGetProperty("float", out var f))
                into[p.Name] = new Entry(EntryKind.Float, null, 0, f.ValueKind == JsonValueKind.String
                    ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : f.GetSingle());
            else
                throw new InvalidDataException($"entry '{p.Name}' has no value");
        }
    }

    private enum EntryKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(EntryKind Kind, string? Text, int Int, float Float);
}
