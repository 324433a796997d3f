using System.Runtime.InteropServices;
using System.Text;

namespace Swingcup.Engine;

/// <summary>What a path names, looked at without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A character device (/dev/null, /dev/full, a terminal): never read, but an output may go there.</summary>
    Device,

    /// <summary>A pipe, a socket or a disk device: opening it can block, and it is nothing to read or overwrite.</summary>
    Special,
}

/// <summary>A file the game was asked to read or write and will not: "{path}: {problem}", on one line.</summary>
public sealed class FileRefusedException(string shownPath, string problem) : IOException($"{shownPath}: {problem}")
{
    /// <summary>The path as it may be printed (escaped and cut).</summary>
    public string ShownPath { get; } = shownPath;

    /// <summary>What is wrong, without the path.</summary>
    public string Problem { get; } = problem;
}

/// <summary>
/// Every file the game reads from the player's disk (levels, replays, preferences, pictures)
/// comes through here: it must be a plain file (links are followed), no larger than the cap
/// for its kind, and read within a few seconds. A pipe would block the game for ever, a device
/// such as /dev/zero never ends, and a huge file fills the memory before any check could see
/// it; each is refused with one line instead. Output files are looked at the same way before
/// they are opened, since opening a pipe for writing blocks too.
/// </summary>
public static class FileGuard
{
    /// <summary>Level and template files: the built-in levels are some tens of kilobytes.</summary>
    public const long MaxSceneBytes = 4 * 1024 * 1024;

    /// <summary>Replay files: a line per press, some ten bytes each; an hour of play is about a megabyte.</summary>
    public const long MaxReplayBytes = 4 * 1024 * 1024;

    /// <summary>Pictures checked with --check-image.</summary>
    public const long MaxImageBytes = 64 * 1024 * 1024;

    /// <summary>How long a read may take before the file is given up as one that never ends.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(3);

    /// <summary>What the path names, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && Stat(path, followLinks: true, out var mode, out _, out _)) return KindFromMode(mode);
        if (OperatingSystem.IsLinux() && !Path.Exists(path)) return FileKind.Missing;
        // Elsewhere (and should the system call be missing) only the managed view is there.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The file system's identity of a file (device and inode), links followed, or null where
    /// the system does not tell. Two paths with the same identity are the same file, through
    /// symbolic and hard links alike.
    /// </summary>
    public static (ulong Device, ulong Inode)? IdentityOf(string path)
    {
        if (OperatingSystem.IsLinux() && Stat(path, followLinks: true, out _, out var dev, out var ino)) return (dev, ino);
        return null;
    }

    /// <summary>Whether two paths name the same file: the same identity, or the same full path with links resolved.</summary>
    public static bool SameFile(string a, string b)
    {
        var ia = IdentityOf(a);
        if (ia is not null && ia == IdentityOf(b)) return true;
        return string.Equals(RealPath(a), RealPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>The full path with every symbolic link on the way resolved (as far as the path exists).</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "";
        var pending = new Queue<string>(Parts(full));
        int hops = 0;
        while (pending.Count > 0)
        {
            var next = Path.Combine(current, pending.Dequeue());
            string? target = null;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            if (target is null || ++hops > 40)
            {
                current = next;
                continue;
            }
            // A link: its target (relative to the link's folder) replaces it and is walked in turn.
            var resolved = Path.GetFullPath(target, current);
            pending = new Queue<string>(Parts(resolved).Concat(pending));
            current = Path.GetPathRoot(resolved) ?? "";
        }
        return current;
    }

    private static string[] Parts(string fullPath) =>
        fullPath[(Path.GetPathRoot(fullPath)?.Length ?? 0)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Reads a whole text file the guarded way. Throws <see cref="FileRefusedException"/> with
    /// "{path}: {what is wrong}" when it is missing, not a plain file, larger than maxBytes,
    /// unreadable or too slow to read.
    /// </summary>
    public static string ReadText(string path, long maxBytes) => Encoding.UTF8.GetString(ReadBytes(path, maxBytes));

    /// <inheritdoc cref="ReadText"/>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        var shown = Printable.Text(path);
        var kind = KindOf(path);
        if (kind != FileKind.Regular) throw new FileRefusedException(shown, kind == FileKind.Missing ? "no such file" : NotAFile(kind));
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileRefusedException(shown, $"cannot be read: {Printable.Text(e.Message)}");
        }
        if (length > maxBytes) throw new FileRefusedException(shown, $"is {length} bytes, more than the {maxBytes} such a file may have");
        if (OperatingSystem.IsLinux() && ReadOpenedWithoutBlocking(path, maxBytes, shown) is byte[] direct) return direct;
        // The read runs aside so that a file that stalls (a pipe swapped in after the look
        // above, a hung network share) costs a few seconds, not the game.
        var read = Task.Run(() => ReadCapped(path, maxBytes));
        bool done;
        try
        {
            done = read.Wait(ReadTimeout);
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            if (e.InnerException is FileRefusedException refused) throw new FileRefusedException(shown, refused.Problem);
            throw new FileRefusedException(shown, $"cannot be read: {Printable.Text(e.InnerException.Message)}");
        }
        if (!done) throw new FileRefusedException(shown, $"reading it took longer than {ReadTimeout.TotalSeconds:0} seconds");
        return read.Result;
    }

    /// <summary>
    /// On Linux the file is opened in a way that cannot block (a pipe swapped in after the look
    /// above opens at once, and is refused by what the open file is) and read here: a plain file
    /// on the disk does not stall, and a new thread for every read made each start wait for the
    /// thread pool. Null when the system call is missing, and the read goes aside as elsewhere.
    /// </summary>
    private static byte[]? ReadOpenedWithoutBlocking(string path, long maxBytes, string shown)
    {
        int fd;
        try
        {
            fd = NativeMethods.open(path, ReadOnly | NonBlocking | CloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new FileRefusedException(shown, $"cannot be read: {Printable.Text(Marshal.GetPInvokeErrorMessage(errno))}");
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[256];
        if (NativeMethods.statx(fd, "", AtEmptyPath, StatxBasicStats, buffer) != 0) return null;
        var kind = KindFromMode(BitConverter.ToUInt16(buffer, 28));
        if (kind != FileKind.Regular) throw new FileRefusedException(shown, NotAFile(kind));
        try
        {
            using var fs = new FileStream(handle, FileAccess.Read, 1);
            return ReadCapped(fs, maxBytes);
        }
        catch (FileRefusedException refused)
        {
            throw new FileRefusedException(shown, refused.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileRefusedException(shown, $"cannot be read: {Printable.Text(e.Message)}");
        }
    }

    private static byte[] ReadCapped(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        return ReadCapped(fs, maxBytes);
    }

    private static byte[] ReadCapped(FileStream fs, long maxBytes)
    {
        var buffer = new MemoryStream();
        // Sized to the file as it was found (a few hundred bytes of settings): one read takes it
        // whole, and a file that grows meanwhile is still read to its end.
        long known = fs.CanSeek ? fs.Length : 0;
        var chunk = new byte[(int)Math.Clamp(known + 1, 512, 64 * 1024)];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new FileRefusedException("", $"gives more than the {maxBytes} bytes such a file may have");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Whether an output may be written at path: what is there must be a plain file, a
    /// character device (/dev/null, a terminal) or nothing, and the nearest folder on the way
    /// up that exists must be a folder (the missing ones can be made). Returns the problem, or null.
    /// </summary>
    public static string? CheckWritable(string path)
    {
        var kind = KindOf(path);
        if (kind is FileKind.Directory or FileKind.Special) return NotAFile(kind);
        if (kind == FileKind.Device) return null;
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            var k = KindOf(dir);
            if (k == FileKind.Missing) continue;
            return k == FileKind.Directory ? null : $"is under {Printable.Text(dir)}, which is not a folder";
        }
        return null;
    }

    /// <summary>
    /// Writes a whole file so that a failed or interrupted write leaves the old one whole: the
    /// bytes go to a temporary file of this process's own beside it, created new (whatever else
    /// lies at that name, a pipe left there, is never opened; a plain file left by a crash is
    /// removed first), flushed to the disk, then moved over the old file in one step. A failure
    /// throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> and leaves
    /// no temporary file behind.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is string dir) Directory.CreateDirectory(dir);
        var temp = $"{full}.{Environment.ProcessId}.tmp";
        if (KindOf(temp) == FileKind.Regular) File.Delete(temp);
        bool made = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (KindOf(full) is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"it {NotAFile(KindOf(full))}");
            File.Move(temp, full, overwrite: true);
            made = false;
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

    /// <summary>Why a path that is no plain file cannot be used as one.</summary>
    public static string NotAFile(FileKind kind) => kind switch
    {
        FileKind.Directory => "is a folder, not a file",
        FileKind.Device => "is a device, not a file",
        _ => "is a pipe or another special file, not a plain file",
    };

    private static FileKind KindFromMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x2000 => FileKind.Device,
        _ => FileKind.Special,
    };

    // statx has one layout on every Linux architecture, unlike stat, so it can be read
    // without a table per processor: stx_mode at byte 28, stx_ino at 32, device numbers at 136.
    private static bool Stat(string path, bool followLinks, out uint mode, out ulong device, out ulong inode)
    {
        mode = 0;
        device = inode = 0;
        var buffer = new byte[256];
        try
        {
            if (NativeMethods.statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        mode = BitConverter.ToUInt16(buffer, 28);
        inode = BitConverter.ToUInt64(buffer, 32);
        device = (ulong)BitConverter.ToUInt32(buffer, 136) << 32 | BitConverter.ToUInt32(buffer, 140);
        return true;
    }

    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;

    private static class NativeMethods
    {
#pragma warning disable SYSLIB1054, CA2101, IDE1006 // a plain C call with a UTF-8 path, named as the C library names it
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int open(string path, int flags);
#pragma warning restore SYSLIB1054, CA2101, IDE1006
    }
}
