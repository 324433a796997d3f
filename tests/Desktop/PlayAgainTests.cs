using Swingcup.Desktop;
using Swingcup.Desktop.Progress;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// Practice from the level select, stars and scene bests, and the ghost of the best run: a
/// session driven frame by frame as the window drives it, with a person's presses (the computer
/// player's hands, in a run that is not --autoplay).
/// </summary>
public sealed class PlayAgainTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string PrefsPath => Path.Combine(dir.PathName, PreferenceStore.FileName);

    private string GhostPath(int scene) => Path.Combine(dir.PathName, GhostRecording.FileName(scene));

    /// <summary>A window-like run: the session, its frames, and the hands that press.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string dataDir, bool ghostOn = true, params string[] args)
        {
            var o = CommandLine.Parse([.. args, "--headless", "--seed", "1", "--data-dir", dataDir]).Options!;
            Session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
            Session.Attempts.GhostOn = ghostOn;
            Host = new HeadlessHost(Session.Game);
            Session.Start();
        }

        public GameSession Session { get; }

        public HeadlessHost Host { get; }

        public Swingcup.Engine.Game Game => Session.Game;

        public RigPoses Poses { get; } = new();

        /// <summary>The app's own moves on the game (practice, the title, NEXT), done and taken down as the window does them.</summary>
        public HostActions? Actions { get; set; }

        private readonly LevelView everyFrame = new();

        /// <summary>Plays until the attempt going on has a result (the person's hands press), taking the live rig's poses.</summary>
        public void PlayAttempt(IButtonPlayer? hands, int maxFrames = 60 * 90)
        {
            int finished = Session.Results.Finished;
            var view = new LevelView();
            for (int i = 0; i < maxFrames && Session.Results.Finished == finished; i++) Frame(hands, view);
            Assert.True(Session.Results.Finished > finished, "the attempt never ended");
        }

        public void Frame(IButtonPlayer? hands = null, LevelView? view = null)
        {
            if (hands is not null)
            {
                var (down, up) = hands.Decide(Game, Host.FrameNumber);
                if (down) Host.Press();
                if (up) Host.Release();
            }
            Actions?.RunDue(Host.FrameNumber);
            Session.Attempts.BeforeFrame(Host.FrameNumber);
            Host.Step();
            Session.Attempts.AfterFrame(Host.FrameNumber - 1, Host.Fed);
            view ??= everyFrame;
            view.Refresh(Game);
            Poses.Take(view.HeadObject);
        }

        /// <summary>Hands that let go soon after the level starts, so the rig flies into the ground.</summary>
        public IButtonPlayer LetGo() => new ReplayPlayer([new(Host.FrameNumber + 30, true), new(Host.FrameNumber + 45, false)]);

        public void Dispose() => Session.Dispose();
    }

    private int SavedLevel() => new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1);

    // Practice plays the chosen scene, keeps its stars, bests and ghost, and never moves the
    // saved level: not at a win, not at a loss, not through NEXT.
    [Fact]
    public void PracticeKeepsRecordsButNeverTheSavedLevel()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 3}");
        List<string> practiceLog = [];
        using (var run = new Run(dir.PathName))
        {
            run.Frame();
            LevelChoice.Practice(run.Game, 2);
            run.PlayAttempt(new Autoplayer());
            Assert.True(run.Session.Results.First!.Won);
            Assert.Equal(2, run.Session.Attempts.LastWin!.Scene);
            practiceLog = [.. run.Game.Log.Lines.Where(l => l.Contains("ghost", StringComparison.Ordinal))];

            // NEXT in practice opens the next scene reached, still practice; a loss there keeps the level too.
            LevelChoice.PracticeNext(run.Game);
            run.PlayAttempt(run.LetGo());
            Assert.False(run.Session.Attempts.LastWin is not null);
            Assert.Equal("Level 3", run.Game.ActiveSceneName);
            Assert.True(LevelChoice.Practising(run.Game.Prefs));
        }
        var prefs = new PreferenceStore(dir.PathName, new GameLog());
        Assert.Equal(3, prefs.GetInt("level"));
        Assert.InRange(prefs.GetInt("stars.2"), 1, 3);
        Assert.True(prefs.HasKey("sceneBest.2") && prefs.HasKey("bestTime.2") && prefs.HasKey("best.2"));
        Assert.True(File.Exists(GhostPath(2)), string.Join("\n", practiceLog));

        // Back at the title, PLAY goes on with the saved level, and results save it again.
        using var back = new Run(dir.PathName);
        back.Frame();
        LevelChoice.Practice(back.Game, 1);
        back.Frame();
        LevelChoice.BackToSaved(back.Game);
        back.PlayAttempt(back.LetGo());
        Assert.Equal("Level 3", back.Game.ActiveSceneName);
        Assert.Equal(4, SavedLevel());
    }

    // A session that practises a scene, goes on with NEXT and back to the title is recorded with
    // those moves, and its recording plays back to the same poses and results.
    [Fact]
    public void ARecordedPracticePlaysBackTheSame()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 3}");
        var file = Path.Combine(dir.PathName, "practice.replay");
        (string Poses, int Results, string Scene) played;
        long frames;
        using (var run = new Run(dir.PathName))
        {
            var actions = run.Actions = new HostActions(run.Session);
            run.Frame();
            actions.Practice(2, run.Host.FrameNumber);
            run.PlayAttempt(new Autoplayer());
            actions.Click(run.Game.FindAll<Swingcup.Engine.Button>().First(b => b.IsShown && b.Method == HostActions.NextLevelMethod), run.Host.FrameNumber);
            Assert.Equal("Level 3", run.Game.ActiveSceneName);
            run.PlayAttempt(run.LetGo());
            actions.Title(run.Host.FrameNumber);
            for (int i = 0; i < 30; i++) run.Frame();
            frames = run.Host.FrameNumber;
            new Replay(run.Game.Random.Seed, 3, [.. run.Host.Fed], null, [.. actions.Taken]).Save(file);
            played = (run.Poses.Fingerprint(), run.Session.Results.Finished, run.Game.ActiveSceneName);
        }
        var replay = Replay.Load(file);
        Assert.Contains(replay.HostActions, a => a.Name == "practice 2");
        Assert.Contains(replay.HostActions, a => a.Name == "title");
        using var again = new Run(dir.PathName, true, "--replay", file);
        again.Actions = new HostActions(again.Session, replay.HostActions);
        var hands = new ReplayPlayer(replay.Events);
        while (again.Host.FrameNumber < frames) again.Frame(hands);
        Assert.Equal(played, (again.Poses.Fingerprint(), again.Session.Results.Finished, again.Game.ActiveSceneName));
    }

    public static TheoryData<string, string[]> NotAPerson => new()
    {
        { "the computer player", ["--autoplay", "--level", "2"] },
        { "a level from a file", ["--scene", "LEVEL2"] },
    };

    // A win that is no person's play of the built-in levels keeps no stars, scene bests or ghost.
    [Theory]
    [MemberData(nameof(NotAPerson))]
    public void OnlyAPersonsWinKeepsStarsBestsAndAGhost(string what, string[] args)
    {
        args = [.. args.Select(a => a == "LEVEL2" ? LevelFile(2) : a)];
        using (var run = new Run(dir.PathName, true, args))
        {
            run.PlayAttempt(args.Contains("--autoplay") ? new Autoplayer() : new Autoplayer());
            Assert.True(run.Session.Results.First!.Won, what);
        }
        var prefs = new PreferenceStore(dir.PathName, new GameLog());
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith("stars.", StringComparison.Ordinal) || k.StartsWith("sceneBest.", StringComparison.Ordinal) || k.StartsWith("bestTime.", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.PathName, "ghost.*"));
    }

    // A replay of a person's winning run keeps nothing either.
    [Fact]
    public void AReplayKeepsNoStarsOrGhost()
    {
        var ghost = WinningRun(1);
        var replayFile = Path.Combine(dir.PathName, "win.replay");
        GhostRun.AsReplay(ghost, LevelStartOfAFreshRun()).Save(replayFile);
        using (var run = new Run(dir.PathName, true, "--replay", replayFile))
        {
            run.PlayAttempt(new ReplayPlayer(Replay.Load(replayFile).Events));
            Assert.True(run.Session.Results.First!.Won);
        }
        var prefs = new PreferenceStore(dir.PathName, new GameLog());
        Assert.False(prefs.HasKey("stars.1"));
        Assert.False(File.Exists(GhostPath(1)));
    }

    // The ghost is played headless between two frames of the live game, which goes on exactly as
    // without it: the same result line and the same poses, frame for frame.
    [Fact]
    public void TheGhostOnOrOffGivesTheSameGame()
    {
        List<string> lastLog = [];
        WinningRun(2, seed: 5).Save(GhostPath(2));
        (string Line, string Poses, bool Raced) Play(bool ghostOn)
        {
            // Each run saves the level after it, so each starts from the same save.
            File.WriteAllText(PrefsPath, "{\"level\": 2}");
            using var run = new Run(dir.PathName, ghostOn);
            run.PlayAttempt(new Autoplayer());
            lastLog = [.. run.Game.Log.Lines.Where(l => l.Contains("ghost", StringComparison.Ordinal)), $"{run.Session.Attempts.Scene} {run.Session.Attempts.Ghost} {run.Session.Attempts.LastWin}"];
            return (HeadlessRunner.ResultLine(run.Session, run.Host), run.Poses.Fingerprint(), run.Session.Attempts.LastWin?.GhostFrames is not null);
        }
        var off = Play(false);
        var on = Play(true);
        Assert.True(on.Raced, string.Join("\n", lastLog));
        Assert.False(off.Raced);
        Assert.True(on.Raced);
        Assert.Equal(off.Line, on.Line);
        Assert.Equal(off.Poses, on.Poses);
    }

    // The class-wide fields the live game works with are the same objects and values after a ghost was played.
    [Fact]
    public void PlayingAGhostLeavesTheLiveGamesFieldsAsTheyWere()
    {
        var ghost = WinningRun(3);
        var live = LevelRun.Start(3, new Autoplayer(), 9);
        for (int i = 0; i < 300; i++) live.Step();
        var before = ClassWideState.Capture([typeof(LevelRun).Assembly]);
        Assert.True(GhostRun.Play(ghost).ReachesItsResult);
        Assert.Empty(before.Changed());
        var line = live.RunToResult().Line();
        Assert.Equal(LevelRun.Start(3, new Autoplayer(), 9).RunToResult().Line(), line);
    }

    // The ghost's poses are those of a plain headless replay of its file, frame by frame, and
    // --ghost prints their fingerprint.
    [Fact]
    public void TheGhostsPosesEqualAHeadlessReplayOfItsFile()
    {
        var ghost = WinningRun(4);
        var track = GhostRun.Play(ghost);
        Assert.True(track.ReachesItsResult);

        long start = LevelStartOfAFreshRun();
        var replay = LevelRun.FromReplay(GhostRun.AsReplay(ghost, start));
        var view = new LevelView();
        var poses = new RigPoses();
        while (replay.Host.FrameNumber < start) replay.Step();
        while (poses.Count < track.Poses.Count)
        {
            replay.Step();
            view.Refresh(replay.Game);
            poses.Take(view.HeadObject);
        }
        Assert.Equal(-1, poses.FirstDifference(track.Poses));

        ghost.Save(GhostPath(4));
        var output = new StringWriter();
        var o = CommandLine.Parse(["--headless", "--ghost", GhostPath(4), "--data-dir", dir.PathName]).Options!;
        Assert.Equal(0, HeadlessRunner.Run(o, output));
        Assert.Contains($"fingerprint {poses.Fingerprint()}, reaches its recorded result", output.ToString());
    }

    public static TheoryData<string, string> BadGhosts => new()
    {
        { "damaged", "swingcup-ghost 1\nscene 2\nseed x\n" },
        { "not a ghost", "\u0000\u0001binary" },
        { "another scene's", "swingcup-ghost 1\nscene 3\nseed 1\nresult 10 100\n" },
        { "longer than a ghost may be", "swingcup-ghost 1\nscene 2\nseed 1\nresult 45 999999\n" },
        // A well-formed recording whose run does not reach what it says (the level changed since).
        { "stale", "swingcup-ghost 1\nscene 2\nseed 1\nresult 45 700\n10 down\n50 up\n" },
    };

    // A ghost that cannot be used is dropped with one log line; the save and the other ghosts stay.
    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void ABadGhostIsDroppedAndNothingElseIsLost(string what, string content)
    {
        File.WriteAllText(PrefsPath, "{\"level\": 2, \"stars.1\": 3, \"best.1\": 40}");
        File.WriteAllText(GhostPath(2), content);
        File.WriteAllText(GhostPath(1), "kept as it is");
        GameLog log;
        using (var run = new Run(dir.PathName))
        {
            run.Frame();
            run.Frame();
            Assert.Null(run.Session.Attempts.Ghost);
            log = run.Game.Log;
        }
        Assert.False(File.Exists(GhostPath(2)), what);
        Assert.Single(log.Lines, l => l.StartsWith("ghost: ", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
        Assert.Equal("kept as it is", File.ReadAllText(GhostPath(1)));
        var prefs = new PreferenceStore(dir.PathName, new GameLog());
        Assert.Equal((2, 3, 40), (prefs.GetInt("level"), prefs.GetInt("stars.1"), prefs.GetInt("best.1")));
    }

    // A kept record out of its range counts as nothing kept, with one log line naming it.
    [Theory]
    [InlineData("stars.2", 4)]
    [InlineData("bestTime.2", 0)]
    [InlineData("sceneBest.2", -1)]
    public void ADamagedRecordIsNothingKept(string key, int value)
    {
        File.WriteAllText(PrefsPath, $"{{\"{key}\": {value}}}");
        var log = new GameLog();
        var records = new SceneRecords(new PreferenceStore(dir.PathName, log), log, writable: true);
        Assert.Equal(SceneRecord.None, records.Of(2));
        Assert.Equal(SceneRecord.None, records.Of(2));
        Assert.Single(log.Lines, l => l.StartsWith("records: ", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal));
        var (_, after) = records.RecordWin(2, 30, 1500, 2);
        Assert.Equal(new SceneRecord(30, 1500, 2), after);
    }

    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(2, 5, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(4, 5, 2)]
    [InlineData(5, 5, 3)]
    [InlineData(2, 2, 3)]
    public void StarsComeFromTheTileLandedOn(int multiplier, int top, int stars) => Assert.Equal(stars, StarRule.For(multiplier, top));

    /// <summary>A winning run of a scene by the computer's hands, as a ghost recording.</summary>
    private static GhostRecording WinningRun(int scene, int seed = 1)
    {
        var run = LevelRun.Start(scene, new Autoplayer(), seed);
        int loads = run.Game.SceneLoadCount;
        while (run.Game.SceneLoadCount == loads) run.Step();
        long start = run.Host.FrameNumber;
        var outcome = run.RunToResult();
        Assert.True(outcome.Won, $"the computer player did not win scene {scene}");
        var events = run.Inputs.Where(e => e.Frame >= start).Select(e => e with { Frame = e.Frame - start }).ToList();
        return new GhostRecording(scene, seed, (int)MathF.Round(outcome.Score), (int)(outcome.Frames - start), events);
    }

    private static long LevelStartOfAFreshRun()
    {
        var run = LevelRun.Start(1, null);
        int loads = run.Game.SceneLoadCount;
        while (run.Game.SceneLoadCount == loads) run.Step();
        return run.Host.FrameNumber;
    }

    private static string LevelFile(int scene)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Swingcup.sln"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "src", "game", "scenes", $"level{scene}.json");
    }
}
