using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Ghosts;

/// <summary>
/// The ghosts of the five level scenes: one recording file each in the data folder beside the
/// preferences ("ghost.3.txt"), and the poses played from it, once a run. A file that cannot be
/// read, or whose recording no longer plays to the result it recorded (the level changed since),
/// is dropped (deleted) with one log line; nothing else is touched. Without a folder nothing is
/// kept.
/// </summary>
public sealed class GhostShelf(string? folder, GameLog log, SceneLibrary? library = null)
{
    private readonly Dictionary<int, GhostTrack?> tracks = [];

    /// <summary>When set (a replay, the computer player, a level file), ghosts are read and played but no file is written or dropped.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>A ghost was played out (a whole level run headless): its time is no game time.</summary>
    public event Action? PlayedOut;

    public string? PathOf(int scene) => folder is null ? null : Path.Combine(folder, GhostRecording.FileName(scene));

    /// <summary>The kept recording of a scene, or null (none, or dropped as damaged).</summary>
    public GhostRecording? Recording(int scene)
    {
        if (tracks.TryGetValue(scene, out var known)) return known?.Recording;
        var path = PathOf(scene);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            var ghost = GhostRecording.Load(path);
            if (ghost.Scene == scene) return ghost;
            Drop(scene, $"it holds the ghost of scene {ghost.Scene.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (GhostFormatException e)
        {
            Drop(scene, e.Message);
        }
        return null;
    }

    /// <summary>
    /// The scene's ghost played out (once a run; later calls give the same poses), or null when
    /// there is none or it was dropped as stale. Runs a whole level headless: call it between frames.
    /// </summary>
    public GhostTrack? Track(int scene)
    {
        if (tracks.TryGetValue(scene, out var known)) return known;
        var ghost = Recording(scene);
        if (ghost is null) return null;
        var track = PlayOut(ghost);
        if (!track.ReachesItsResult)
        {
            Drop(scene, $"its run no longer plays to the result it recorded (score {ghost.Score.ToString(CultureInfo.InvariantCulture)} in {ghost.Frames.ToString(CultureInfo.InvariantCulture)} frames) on the level as it is now: {track.Reached}");
            track = null;
        }
        tracks[scene] = track;
        return track;
    }

    /// <summary>
    /// Keeps a new best run as the scene's ghost, when it plays back to its own result from a
    /// fresh start (a run whose cut threw the rig by the run's own dice may not); the old ghost
    /// stays otherwise. Returns whether it was kept.
    /// </summary>
    public bool Keep(GhostRecording ghost)
    {
        var track = PlayOut(ghost);
        if (!track.ReachesItsResult)
        {
            log.Write($"ghost: the best run of scene {ghost.Scene.ToString(CultureInfo.InvariantCulture)} does not play back to its own result from a fresh start ({track.Reached}); the ghost kept before stays");
            return false;
        }
        var path = PathOf(ghost.Scene);
        if (path is not null && !ReadOnly)
        {
            try
            {
                ghost.Save(path);
            }
            catch (GhostFormatException e)
            {
                log.Write($"ghost: {e.Message}; the ghost is kept for this run only");
            }
        }
        tracks[ghost.Scene] = track;
        return true;
    }

    private GhostTrack PlayOut(GhostRecording ghost)
    {
        var track = GhostRun.Play(ghost, library);
        PlayedOut?.Invoke();
        return track;
    }

    private void Drop(int scene, string why)
    {
        tracks[scene] = null;
        var path = PathOf(scene)!;
        if (ReadOnly)
        {
            log.Write($"ghost: {Printable.Text(path)} is not played in this run: {why}");
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        log.Write($"ghost: {Printable.Text(path)} dropped: {why}");
    }
}
