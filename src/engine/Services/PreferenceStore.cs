using System.Text;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>
/// Integers by key, kept in one JSON file (prefs.json) in the data folder. Every write goes to
/// a temporary file that is flushed and then moved over the old one, so an interrupted write
/// leaves the previous values readable. A damaged file is kept aside beside it with a time
/// stamp, one log line says so, and the defaults apply. Without a folder the store lives in
/// memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>A preference file larger than this is treated as damaged rather than read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly GameLog log;
    private bool writeFailureLogged;

    public PreferenceStore(string? folder, GameLog log)
    {
        this.log = log;
        Folder = folder;
        if (folder is not null) Load();
    }

    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : System.IO.Path.Combine(Folder, FileName);

    /// <summary>The default data folder: the user's local application data, then "swingcup".</summary>
    public static string DefaultFolder() =>
        System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "swingcup");

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every key held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a value and writes the file at once.</summary>
    public void SetInt(string key, int value)
    {
        values[key] = value;
        Persist();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        values.Clear();
        Persist();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = $"it is {info.Length} bytes, more than a preference file can be";
            }
            else
            {
                problem = Parse(File.ReadAllText(path, Encoding.UTF8));
            }
        }
        catch (IOException e)
        {
            log.Write($"preferences: cannot read {path}: {e.Message}; using defaults");
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Write($"preferences: cannot read {path}: {e.Message}; using defaults");
            return;
        }
        if (problem is null) return;
        values.Clear();
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(path, aside);
            log.Write($"preferences: {path} is damaged ({problem}); kept aside as {System.IO.Path.GetFileName(aside)}, using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"preferences: {path} is damaged ({problem}) and could not be moved aside ({e.Message}); using defaults");
        }
    }

    /// <summary>Reads the file text into the values; returns what is wrong with it, or null.</summary>
    private string? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "the file is empty";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    return $"the value of \"{p.Name}\" is not a whole number that fits 32 bits";
                read[p.Name] = v;
            }
            foreach (var kv in read) values[kv.Key] = kv.Value;
        }
        return null;
    }

    private void Persist()
    {
        if (Folder is null) return;
        var path = FilePath!;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var json = JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) log.Write($"preferences: cannot write {path}: {e.Message}; progress is kept for this run only");
            writeFailureLogged = true;
        }
    }
}
