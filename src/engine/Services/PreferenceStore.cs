using System.Text;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>
/// Integers by key, kept in one JSON file (prefs.json) in the data folder. Every write goes to
/// a temporary file that is flushed and then moved over the old one, so an interrupted write
/// leaves the previous values readable, and no write makes a file larger than a read accepts.
/// A damaged file is kept aside beside it with a time stamp (left where it is by a read-only
/// store), one log line says so, and the defaults apply. A file an editor saved with a
/// byte-order mark (UTF-8 or UTF-16) reads as any other. Without a folder the store lives in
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
    // Values changed since the file was last read or written (a read-only run's, a failed write's).
    private bool unsaved;
    private bool keepsDamagedFile;

    /// <param name="readOnly">Sets <see cref="ReadOnly"/> from the start, so that reading a damaged file leaves it where it is.</param>
    public PreferenceStore(string? folder, GameLog log, bool readOnly = false)
    {
        this.log = log;
        Folder = folder;
        ReadOnly = readOnly;
        if (folder is not null) Load();
    }

    public string? Folder { get; }

    /// <summary>
    /// When set, values change for this run only and the file is never written. A replay or a
    /// level played from a file is not the player's own progress, so those runs set it.
    /// </summary>
    public bool ReadOnly { get; set; }

    /// <summary>
    /// The keys that may go, the first to go first, when a write would make the file larger
    /// than <see cref="MaxFileBytes"/> even without its indentation (the best scores of the
    /// lowest level numbers). Without them, or when they are not enough, the write is refused
    /// with one log line and the file keeps its last values.
    /// </summary>
    public Func<IEnumerable<string>, IEnumerable<string>>? Expendable { get; set; }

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

    /// <summary>
    /// Stores a value and writes the file at once (not for a held key, which keeps its value).
    /// A value the file already holds is not written again: every launch sets the level it
    /// starts at, and a write that changes nothing costs a flush to the disk at start-up.
    /// </summary>
    public void SetInt(string key, int value)
    {
        if (held.Contains(key)) return;
        if (!unsaved && values.TryGetValue(key, out var old) && old == value) return;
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
                problem = Decode(FileGuard.ReadBytes(path, MaxFileBytes), out var text) ?? Parse(text);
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
        if (ReadOnly)
        {
            // A run that saves nothing changes nothing: not even a damaged file is moved.
            keepsDamagedFile = true;
            log.WriteFailure($"preferences: {path} is damaged ({problem}); this run uses the defaults and leaves the file as it is");
            return;
        }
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

    /// <summary>
    /// The file's text, by its byte-order mark when it has one (UTF-8, UTF-16 either way round),
    /// else as UTF-8; returns what is wrong with it, or null.
    /// </summary>
    private static string? Decode(byte[] bytes, out string text)
    {
        text = "";
        ReadOnlySpan<byte> b = bytes;
        Encoding encoding = new UTF8Encoding(false);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            encoding = new UnicodeEncoding(bigEndian: b[0] == 0xFE, byteOrderMark: false, throwOnInvalidBytes: true);
            b = b[2..];
        }
        if (encoding is UnicodeEncoding && b.Length % 2 != 0) return "it is UTF-16 with an odd number of bytes";
        try
        {
            text = encoding.GetString(b);
        }
        catch (DecoderFallbackException)
        {
            return "it is UTF-16 that does not decode";
        }
        return null;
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
        unsaved = true;
        if (Folder is null || ReadOnly || keepsDamagedFile) return;
        var path = FilePath!;
        try
        {
            var bytes = Encoded(path);
            if (bytes is null) return;
            FileGuard.WriteWhole(path, bytes);
            writeFailureLogged = false;
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) log.WriteFailure($"preferences: cannot write {path}: {e.Message}; progress is not saved, and is kept for this run only");
            writeFailureLogged = true;
        }
    }

    // The same writer as the indented one, without the indentation.
    private static readonly PreferencesJson OnOneLine = new(new JsonSerializerOptions { WriteIndented = false });

    /// <summary>
    /// The file's bytes, indented while that fits what a read accepts, then on one line, then
    /// without the expendable keys that must go for it to fit (one log line says how many
    /// went); null, with one log line, when nothing makes it fit.
    /// </summary>
    private byte[]? Encoded(string path)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(values, PreferencesJson.Default.DictionaryStringInt32);
        if (bytes.Length <= MaxFileBytes) return bytes;
        bytes = JsonSerializer.SerializeToUtf8Bytes(values, OnOneLine.DictionaryStringInt32);
        if (bytes.Length <= MaxFileBytes) return bytes;
        var order = Expendable?.Invoke(values.Keys).ToList() ?? [];
        // Tried on a copy: a write that cannot fit even so lets none of them go.
        var kept = new Dictionary<string, int>(values, StringComparer.Ordinal);
        int gone = 0;
        while (bytes.Length > MaxFileBytes && gone < order.Count)
        {
            // Entries are alike in size: drop about as many as the excess takes, then look again.
            long excess = bytes.Length - MaxFileBytes;
            int batch = (int)Math.Clamp(excess * kept.Count / bytes.Length + 1, 1, order.Count - gone);
            for (int i = 0; i < batch; i++) kept.Remove(order[gone + i]);
            gone += batch;
            bytes = JsonSerializer.SerializeToUtf8Bytes(kept, OnOneLine.DictionaryStringInt32);
        }
        if (bytes.Length <= MaxFileBytes)
        {
            for (int i = 0; i < gone; i++) values.Remove(order[i]);
            log.Write($"preferences: {path} would have grown past {MaxFileBytes} bytes; {gone} of its oldest entries were let go");
            return bytes;
        }
        if (!writeFailureLogged) log.WriteFailure($"preferences: {path} would grow past the {MaxFileBytes} bytes a save may have; it keeps its last values, and changes are kept for this run only");
        writeFailureLogged = true;
        return null;
    }
}
