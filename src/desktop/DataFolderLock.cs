using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>
/// Which copy of the game owns a data folder: the one holding <c>swingcup.lock</c> there open
/// with no sharing. The operating system keeps that lock while the file is open and drops it
/// when the process ends however it ends, so a copy that was killed leaves the file behind but
/// never the lock: the next start takes it again. A second copy on the same folder finds it
/// held, and plays without writing there (<see cref="GameSession"/>).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "swingcup.lock";

    private readonly FileStream? file;

    private DataFolderLock(FileStream? file, bool heldElsewhere)
    {
        this.file = file;
        HeldElsewhere = heldElsewhere;
    }

    /// <summary>Another copy of the game holds the folder: this one must not write there.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>
    /// Takes the folder's lock. A folder that cannot hold a lock file (not writable, a folder or
    /// a pipe in its place) gives no lock but is not taken as another copy's: the run goes on as
    /// it would without one, and its writes fail, if they do, with their own messages.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (FileGuard.KindOf(path) is not (FileKind.Missing or FileKind.Regular)) return new DataFolderLock(null, false);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return new DataFolderLock(null, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, false);
        }
    }

    // The error a file open gives when another process holds the file's lock: EWOULDBLOCK of the
    // advisory lock on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Lets the folder go (the file stays; it holds nothing).</summary>
    public void Dispose() => file?.Dispose();
}
