/*
 * Holds typed settings in a dictionary that is filled from a JSON file by the constructor and
 * written back only by Save. Values are kept as invariant-culture text beside their kind, so the
 * setters format, the getters parse, and a kind mismatch yields the caller's default. One lock
 * guards the dictionary and the dirty flag, which tells Save whether there is anything to write. A
 * caller must call Save itself for its changes to reach the disk.
 */
using System.Globalization;
using System.Text.Json;

namespace Brimvale.Platform;

/// <summary>
/// The persistent key-value settings: typed entries (text, integer, float) in one JSON file, written to a temp
/// file in the same folder, flushed and renamed over the old one so a crash never leaves half a file.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Text, Integer, Float }
    private readonly record struct Entry(Kind Kind, string Value);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    public string? FilePath { get; }

    /// <summary>A store backed by a file; null keeps everything in memory.</summary>
    public SettingsStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null && File.Exists(filePath)) Load(filePath);
    }

    private void Load(string path)
    {
        // Runs only from the constructor, before another thread can see the store, so it takes no
        // lock.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                var type = p.Value.TryGetProperty("t", out var t) ? t.GetString() : null;
                var value = p.Value.TryGetProperty("v", out var v) ? v.GetString() : null;
                if (value == null) continue;
                // An absent or unknown type tag reads as text.
                var kind = type switch { "i" => Kind.Integer, "f" => Kind.Float, _ => Kind.Text };
                _entries[p.Name] = new Entry(kind, value);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            Log.Warning($"SettingsStore - could not read {Path.GetFileName(path)}, starting empty: {ex.Message}");
            // Drops the entries read before the failure too. The dirty flag stays false, so the
            // unreadable file is not replaced until a setting changes and Save is called.
            _entries.Clear();
        }
    }

    public bool HasKey(string key) { lock (_gate) return _entries.ContainsKey(key); }

    public void DeleteKey(string key) { lock (_gate) { if (_entries.Remove(key)) _dirty = true; } }

    public void DeleteAll() { lock (_gate) { _entries.Clear(); _dirty = true; } }

    /// <summary>
    /// The list is a copy, so a caller may delete keys while going through it.
    /// </summary>
    public IReadOnlyList<string> Keys { get { lock (_gate) return _entries.Keys.ToList(); } }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Integer, value.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// The "R" format round-trips: 0.1f is stored as "0.1" and parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    private void Set(string key, Entry e)
    {
        lock (_gate)
        {
            // Entries are equal when both kind and text match, so setting an unchanged value
            // causes no write. Integer 5 over the text "5" is still a change, because the kinds
            // differ.
            if (_entries.TryGetValue(key, out var old) && old == e) return;
            _entries[key] = e;
            _dirty = true;
        }
    }

    /// <summary>The text of an entry; an entry of another type reads as the default, as the engine's store does.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Integer &&
                   int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float &&
                   float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
    }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>Writes the file if anything changed.</summary>
    public void Save()
    {
        // Without a file there is nothing to write, but the flag is cleared as after a successful
        // save.
        if (FilePath == null) { lock (_gate) _dirty = false; return; }
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return;
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // Sorting by key makes equal contents give an equal file. An integer 7 under
                // "volume" becomes "volume": { "t": "i", "v": "7" }.
                foreach (var (key, e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
                    w.WriteString("t", e.Kind switch { Kind.Integer => "i", Kind.Float => "f", _ => "s" });
                    w.WriteString("v", e.Value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            bytes = buffer.ToArray();
            // Cleared together with taking the snapshot, so a change made during the write below
            // marks the store dirty again. The write is outside the lock so that getters and
            // setters need not wait for the disk.
            _dirty = false;
        }
        try { AtomicFile.WriteAllBytes(FilePath, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The changes are still only in memory, so the next Save has to try again.
            lock (_gate) _dirty = true;
            Log.Error($"SettingsStore - could not write the settings: {ex.Message}");
        }
    }
}
