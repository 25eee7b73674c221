using System.Text.Json;

namespace Sundrift.Platform.Engine;

/// <summary>
/// Typed key-value preferences shared with the host: one JSON object in a file, a number
/// per integer entry and a string per string entry. Every write re-reads the file under a
/// lock and replaces it atomically, so two writers (host and player) never lose each
/// other's keys. Reads follow changes made by another writer. A file that does not parse
/// is set aside as "prefs.json.corrupt" with one warning, and all keys read as absent.
/// A key written twice keeps its last value, as JSON readers commonly do: the host's other
/// launch keys in the same file stay usable, where setting the file aside would lose them.
/// A write that fails (a full disk) is one warning: the value stays in memory for this run.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private Dictionary<string, JsonElement> _entries = new();
    private DateTime _loadedWrite = DateTime.MinValue;
    private long _loadedLength = -1;

    public Preferences(string path)
    {
        _path = path;
        Reload();
    }

    public string FilePath => _path;

    public int GetInt(string key, int defaultValue = 0)
    {
        Refresh();
        return _entries.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Refresh();
        return _entries.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
    }

    public bool HasKey(string key)
    {
        Refresh();
        return _entries.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Update(e => e[key] = JsonSerializer.SerializeToElement(value));

    public void SetString(string key, string value) => Update(e => e[key] = JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key) => Update(e => e.Remove(key));

    public void DeleteAll() => Update(e => e.Clear());

    private void Update(Action<Dictionary<string, JsonElement>> change)
    {
        var dir = Path.GetDirectoryName(_path)!;
        var tmp = _path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            PrivateFiles.Folder(dir);
            using (FileLock.Acquire(_path + ".lock"))
            {
                Reload();
                change(_entries);
                using (var file = new FileStream(tmp, PrivateFiles.Options(FileMode.Create, FileAccess.Write, FileShare.None)))
                using (var writer = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in _entries)
                    {
                        writer.WritePropertyName(k);
                        v.WriteTo(writer);
                    }
                    writer.WriteEndObject();
                    writer.Flush();
                    file.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
                Stamp();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a locked-down folder: the player goes on with what it has in
            // memory, and the file keeps its last complete state.
            TryDelete(tmp);
            Log.Warning($"Preferences could not be saved to {_path} ({e.Message}); going on with what was read");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Refresh()
    {
        var info = new FileInfo(_path);
        var write = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        var length = info.Exists ? info.Length : -1;
        if (write != _loadedWrite || length != _loadedLength)
        {
            Reload();
        }
    }

    private void Stamp()
    {
        var info = new FileInfo(_path);
        _loadedWrite = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        _loadedLength = info.Exists ? info.Length : -1;
    }

    private void Reload()
    {
        Stamp();
        if (!File.Exists(_path))
        {
            _entries = new Dictionary<string, JsonElement>();
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read ({e.Message}); using defaults");
            _entries = new Dictionary<string, JsonElement>();
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }
            var entries = new Dictionary<string, JsonElement>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A repeated key overwrites: the last value counts.
                entries[p.Name] = p.Value.Clone();
            }
            _entries = entries;
        }
        catch (JsonException e)
        {
            var aside = _path + ".corrupt";
            Log.Warning($"Preferences file {_path} is corrupt ({e.Message}); kept as {aside}, using defaults");
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (IOException)
            {
                // Another process set it aside first.
            }
            _entries = new Dictionary<string, JsonElement>();
            Stamp();
        }
    }
}
