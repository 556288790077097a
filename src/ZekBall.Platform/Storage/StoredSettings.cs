using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using ZekBall.Platform.Logging;

namespace ZekBall.Platform.Storage;

/// <summary>
/// Key-value options that survive restarts: text and 32-bit integer values in one JSON file.
/// Values live in memory; every set and delete writes the whole file at once (temp file, flush to disk, move over
/// the old one), so a crash keeps either the old or the new file, never a torn one. Saving costs a disk flush:
/// fine for options and account data, not meant for per-frame values.
/// </summary>
public sealed class StoredSettings
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly object _gate = new();
    private readonly string _filePath;
    private readonly GameLog _log;
    private readonly SortedDictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public StoredSettings(PlatformPaths paths, GameLog log)
        : this(paths.SettingsFile, log)
    {
    }

    public StoredSettings(string filePath, GameLog log)
    {
        _filePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath => _filePath;

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The text under <paramref name="key"/>; the default when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.Text != null ? value.Text : defaultValue;
        }
    }

    /// <summary>The integer under <paramref name="key"/>; the default when the key is missing or holds text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.Text == null ? value.Number : defaultValue;
        }
    }

    public void SetString(string key, string? value)
    {
        lock (_gate)
        {
            _values[key] = new StoredValue(value ?? string.Empty, 0);
            SaveLocked();
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _values[key] = new StoredValue(null, value);
            SaveLocked();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                SaveLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the file again; false (and a warning) when the disk refused. Sets and deletes already save.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            return SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        var folder = Path.GetDirectoryName(_filePath)!;
        var temp = _filePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    WriteValues(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _filePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("stored settings not saved (" + _filePath + "): " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var pair in _values)
        {
            if (pair.Value.Text != null)
            {
                writer.WriteString(pair.Key, pair.Value.Text);
            }
            else
            {
                writer.WriteNumber(pair.Key, pair.Value.Number);
            }
        }

        writer.WriteEndObject();
    }

    private void Load()
    {
        RemoveLeftoverTempFiles();
        byte[] bytes;
        try
        {
            if (!File.Exists(_filePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("stored settings unreadable (" + _filePath + "), defaults used: " + e.Message);
            return;
        }

        try
        {
            // An editor may save the file with a byte-order mark in front; the JSON behind it is still good.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom))
            {
                json = json[Utf8Bom.Length..];
            }

            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("the file holds no JSON object");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                ReadValue(property);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Whatever cannot be read (broken JSON, text that is not UTF-8) is set aside whole: half a file of
            // options is worse than the defaults.
            _values.Clear();
            SetAside(bytes.Length == 0 ? "the file is empty" : e.Message);
        }
    }

    private void ReadValue(JsonProperty property)
    {
        switch (property.Value.ValueKind)
        {
            case JsonValueKind.String:
                _values[property.Name] = new StoredValue(property.Value.GetString() ?? string.Empty, 0);
                break;
            case JsonValueKind.Number when property.Value.TryGetInt32(out var number):
                _values[property.Name] = new StoredValue(null, number);
                break;
            default:
                // Only hand edits get here; one odd entry must not cost the others.
                _log.Warning("stored setting '" + property.Name + "' is neither text nor a 32-bit integer; ignored");
                break;
        }
    }

    // A broken file is kept for inspection, under a name the game never reads again.
    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
        var aside = _filePath + ".corrupt-" + stamp;
        try
        {
            File.Move(_filePath, aside, overwrite: true);
            _log.Warning("stored settings were corrupt (" + reason + "); set aside as " + aside + ", defaults used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("stored settings were corrupt (" + reason + ") and could not be set aside: " + e.Message
                + "; defaults used");
        }
    }

    // A temp file left by an interrupted save never replaced the main file, which still holds the last full save.
    private void RemoveLeftoverTempFiles()
    {
        var folder = Path.GetDirectoryName(_filePath)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, Path.GetFileName(_filePath) + ".*.tmp"))
            {
                TryDelete(temp);
                _log.Info("removed an unfinished stored settings write: " + Path.GetFileName(temp));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("could not look for unfinished stored settings writes: " + e.Message);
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
            // Harmless: the next load removes it.
        }
    }

    private readonly record struct StoredValue(string? Text, int Number);
}
