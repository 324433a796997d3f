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
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly GameLog log;
    private bool writeFailureLogged;
    private bool keepsDamagedFile;

    public PreferenceStore(string? folder, GameLog log)
    {
        this.log = log;
        Folder = folder;
        if (folder is not null) Load();
    }

    public string? Folder { get; }

    /// <summary>
    /// When set, values change for this run only and the file is never written. A replay or a
    /// level played from a file is not the player's own progress, so those runs set it.
    /// </summary>
    public bool ReadOnly { get; set; }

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

    /// <summary>Stores a value and writes the file at once (not for a held key, which keeps its value).</summary>
    public void SetInt(string key, int value)
    {
        if (held.Contains(key)) return;
        values[key] = value;
        Persist();
    }

    public void DeleteKey(string key)
    {
        if (!held.Contains(key) && values.Remove(key)) Persist();
    }

    /// <summary>
    /// Holds a key at the value it has: until it is let go, writes and deletes of that key are
    /// left out, while every other key is kept as usual. A level practised from the level select
    /// holds the level number, which the game saves at every result.
    /// </summary>
    public void Hold(string key, bool hold = true)
    {
        if (hold) held.Add(key);
        else held.Remove(key);
    }

    public bool IsHeld(string key) => held.Contains(key);

    public void DeleteAll()
    {
        values.Clear();
        Persist();
    }

    private void Load()
    {
        var path = FilePath!;
        var kind = FileGuard.KindOf(path);
        if (kind == FileKind.Missing) return;
        string? problem;
        if (kind != FileKind.Regular)
        {
            problem = $"it {FileGuard.NotAFile(kind)}";
        }
        else
        {
            try
            {
                problem = Parse(FileGuard.ReadText(path, MaxFileBytes));
            }
            catch (FileRefusedException e)
            {
                // Unreadable (no permission), too large, or endless: it cannot be used, and it must
                // not be replaced by the next save either, so it goes aside like a damaged one.
                problem = $"it {e.Problem}";
            }
        }
        if (problem is null) return;
        values.Clear();
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            if (kind == FileKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            log.WriteFailure($"preferences: {path} is damaged ({problem}); kept aside as {System.IO.Path.GetFileName(aside)}, using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, and this run does not write over it.
            keepsDamagedFile = true;
            log.WriteFailure($"preferences: {path} is damaged ({problem}) and could not be moved aside ({e.Message}); using defaults, and progress is not saved this run");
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
        if (Folder is null || ReadOnly || keepsDamagedFile) return;
        var path = FilePath!;
        // A name of this process's own, created new: two launches never share a temporary
        // file, and whatever else lies at the name (a pipe left there) is never opened.
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        bool made = false;
        try
        {
            Directory.CreateDirectory(Folder);
            var json = JsonSerializer.Serialize(values, PreferencesJson.Default.DictionaryStringInt32);
            if (FileGuard.KindOf(temp) == FileKind.Regular) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(Encoding.UTF8.GetBytes(json));
                fs.Flush(true);
            }
            if (FileGuard.KindOf(path) is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"it {FileGuard.NotAFile(FileGuard.KindOf(path))}");
            File.Move(temp, path, overwrite: true);
            made = false;
            writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) log.WriteFailure($"preferences: cannot write {path}: {e.Message}; progress is not saved, and is kept for this run only");
            writeFailureLogged = true;
        }
        finally
        {
            if (made) TryDelete(temp);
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
}
