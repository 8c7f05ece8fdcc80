using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velkarn.Platform;

/// <summary>
/// The key-value preference store: one JSON file, loaded on first use, written by <see cref="Save"/> through a
/// temp file that is flushed to disk and renamed over the old one, so a crash leaves either the old or the new
/// file whole. A file that is not JSON at all is moved aside (".damaged-&lt;timestamp&gt;"), the store starts empty
/// and one error is logged; a single malformed entry is dropped alone.
/// </summary>
public static class PlayerPrefs
{
    enum Kind
    {
        String,
        Int,
        Float,
    }

    readonly record struct Entry(Kind kind, string value);

    static readonly object Gate = new();
    sealed class State
    {
        public readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
        public string? _path;
        public bool _loaded;
        public bool _dirty;
        public string? _damagedCopy;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Where the last load put a damaged store file aside; null when the file read well (or there was none).</summary>
    public static string? damagedCopy
    {
        get
        {
            lock (Gate)
            {
                EnsureLoaded();
                return S._damagedCopy;
            }
        }
    }

    public static string filePath
    {
        get
        {
            lock (Gate) return S._path ??= Path.Combine(Application.persistentDataPath, "prefs.json");
        }
    }

    /// <summary>Points the store at a file and loads it (unsaved changes to the old file are dropped).</summary>
    public static void UseFile(string path)
    {
        lock (Gate)
        {
            S._path = path;
            S.Values.Clear();
            S._damagedCopy = null;
            S._loaded = false;
            S._dirty = false;
            EnsureLoaded();
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Read(key, Kind.String, out var e) ? e.value : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Read(key, Kind.Int, out var e) && int.TryParse(e.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Read(key, Kind.Float, out var e) && float.TryParse(e.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    // An entry of another kind than its reader asks for cannot be told apart from damage: it is dropped,
    // with one error naming its key, and its reader gets the default (a later write stores the right kind).
    static bool Read(string key, Kind wanted, out Entry entry)
    {
        if (!S.Values.TryGetValue(key, out entry)) return false;
        if (entry.kind == wanted) return true;
        S.Values.Remove(key);
        Debug.LogError($"PlayerPrefs: entry '{key}' is stored as {entry.kind.ToString().ToLowerInvariant()}, read as {wanted.ToString().ToLowerInvariant()}; using its default");
        return false;
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return S.Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (S.Values.Remove(key)) S._dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            S.Values.Clear();
            S._dirty = true;
        }
    }

    /// <summary>Writes the store to disk atomically. A failure is logged and the values stay in memory.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            var path = filePath;
            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var bytes = Serialize();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                S._dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"PlayerPrefs: could not save to {path}: {e.Message}");
            }
        }
    }

    internal static bool isDirty
    {
        get
        {
            lock (Gate) return S._dirty;
        }
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            S.Values[key] = e;
            S._dirty = true;
        }
    }

    static byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (k, e) in S.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            root[k] = new JsonObject { ["type"] = e.kind.ToString().ToLowerInvariant(), ["value"] = e.value };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    static void EnsureLoaded()
    {
        if (S._loaded) return;
        S._loaded = true;
        var path = filePath;
        // A temp file left by a crash mid-save is never read: the last renamed file is the truth.
        try
        {
            if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException or ArgumentException)
        {
            S.Values.Clear();
            var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                S._damagedCopy = aside;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved: " + moveError.Message + ")";
            }
            Debug.LogError($"PlayerPrefs: {path} is damaged ({e.Message}); kept as {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: could not read {path}: {e.Message}; starting from defaults");
        }
    }

    // Only a file that is not a JSON object at all is lost as a whole; a bad entry costs that entry alone
    // (its reader's default), with one error naming its key, and the rest of the profile loads.
    static void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            var k = property.Name;
            if (!seen.Add(k))
            {
                // Which copy is meant cannot be told: neither is trusted.
                loaded.Remove(k);
                Debug.LogError($"PlayerPrefs: entry '{k}' appears more than once; using its default");
                continue;
            }
            var problem = ReadEntry(property.Value, out var entry);
            if (problem is null)
                loaded[k] = entry;
            else
                Debug.LogError($"PlayerPrefs: entry '{k}' {problem}; using its default");
        }
        foreach (var kv in loaded) S.Values[kv.Key] = kv.Value;
    }

    static string? ReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "has no type";
        if (!v.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String) return "has no text value";
        Kind? kind = type.GetString() switch
        {
            "string" => Kind.String,
            "int" => Kind.Int,
            "float" => Kind.Float,
            _ => null,
        };
        if (kind is null) return $"has unknown type '{type.GetString()}'";
        entry = new Entry(kind.Value, value.GetString() ?? "");
        return null;
    }
}
