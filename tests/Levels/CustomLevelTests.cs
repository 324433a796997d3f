/*
 * Plays the level given in the README as a file of its own and checks that it loads, can be won,
 * lays out its victory card properly, replays and restarts. ReadmeLevel cuts the JSON out of the
 * README into a temporary folder, and LevelRun plays that file with a computer player or fixed
 * inputs. The tests thus fail when the README's example and the game drift apart.
 */
using Raylib_cs;
using Swingcup.Desktop.Scores;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>A level of one's own, played from a file: the smallest one, as the README gives it.</summary>
public sealed class CustomLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has its own folder,
    /// which Dispose removes afterwards.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The first JSON block of the README's section on custom levels, written to a file.</summary>
    private string ReadmeLevel()
    {
        // Climbs from the test's output folder to the one that holds the solution.
        // GetDirectoryName gives null above the root, which ends the search with an exception
        // instead of an endless loop.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Swingcup.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Swingcup.sln above the test folder");
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        int section = readme.IndexOf("## Custom levels", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no section on custom levels");
        // The search begins at the section's heading, so a JSON block earlier in the README is not
        // taken. Adding the fence's length puts the start on the first character of the JSON.
        int start = readme.IndexOf("```json\n", section, StringComparison.Ordinal) + "```json\n".Length;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        var path = Path.Combine(dir.PathName, "my-level.json");
        File.WriteAllText(path, readme[start..end]);
        return path;
    }

    [Fact]
    public void TheReadmeLevelLoadsAndAutoplayWinsIt()
    {
        var run = LevelRun.StartFile(ReadmeLevel(), new Autoplayer());

        var outcome = run.RunToResult();

        Assert.True(outcome.Won, outcome.Line());
        Assert.Equal("My Level", run.Game.ActiveSceneName);
        Assert.Equal((LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count) * 2, outcome.Score);
    }

    // The README's example is what a newcomer copies, so its victory card must look like the
    // game's own: a title big enough to read as one, the labels and the button apart, and the
    // score's breakdown hung under the card rather than over its button. Level 1 is the card
    // the example follows.
    [Theory]
    [InlineData("readme")]
    [InlineData("Level 1")]
    public void TheVictoryCardIsLaidOutApart(string which)
    {
        var run = which == "readme" ? LevelRun.StartFile(ReadmeLevel(), new Autoplayer()) : LevelRun.Start(1, new Autoplayer(), seed: 11);
        Assert.True(run.RunToResult().Won);
        var level = run.Game.FindFirst<SceneManagement>()!;
        // The result is known before the card is up, so the run goes on, for at most 600 frames,
        // until the canvas is active.
        for (int i = 0; i < 600 && !level.victoryCanvas.ActiveInHierarchy; i++) run.Step();
        Assert.True(level.victoryCanvas.ActiveInHierarchy, "no victory card came up");

        // The pattern drops objects without a widget as well as hidden ones. A button counts as 7
        // taller than its own rectangle, so something placed closely below it is found as an
        // overlap.
        var shown = level.victoryCanvas.SelfAndDescendants()
            .Select(o => o.GetComponent<Widget>())
            .Where(w => w is { IsShown: true })
            .Select(w => (Name: w!.SceneObject.Name, Widget: w, Rect: new Rectangle(w.Rect.X, w.Rect.Y, w.Rect.Z, w.Rect.W + (w is Button ? 7 : 0))))
            .ToList();
        var view = new LevelView();
        view.Refresh(run.Game);
        var ribbon = VictoryRibbon.Place(view, withBestLine: true, out _);
        var problems = new List<string>();
        foreach (var (name, _, rect) in shown)
        {
            if (Overlap(rect, ribbon)) problems.Add($"the score's breakdown covers {name}");
        }
        // A panel lies behind the labels and would overlap them by design, so it is left out here.
        // The ribbon above is checked against panels too, as it must hang clear of the card.
        var parts = shown.Where(s => s.Widget is not Panel).ToList();
        for (int i = 0; i < parts.Count; i++)
        {
            // Starting at i + 1 compares a pair once and never a part with itself.
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (Overlap(parts[i].Rect, parts[j].Rect)) problems.Add($"{parts[i].Name} and {parts[j].Name} overlap");
            }
        }
        var title = level.completeText;
        if (title.FontSize < 40 || title.Rect.Z < 400) problems.Add($"the title is set at {title.FontSize} px in a box {title.Rect.Z} wide");
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        Assert.InRange(ribbon.Y + ribbon.Height, 0, 960);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch are apart: one from 0 to 10 and
    /// one starting at 10 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void ARecordedRunOfALevelFromAFilePlaysBackToTheSameEnd()
    {
        var path = ReadmeLevel();
        var first = LevelRun.StartFile(path, new Autoplayer(), seed: 9);
        var original = first.RunToResult();

        // The recording goes through its text form, so this covers writing and reading as well. It
        // carries the level's path, from which FromReplay opens the same file again.
        var replay = Replay.Parse(first.Recording(path).Format(), "my-level.replay");
        var again = LevelRun.FromReplay(replay).RunToResult();

        Assert.Equal(path, replay.Scene);
        Assert.Equal(original, again);
    }

    [Fact]
    public void RetryOnALevelFromAFileStartsThatLevelAgain()
    {
        // One press held for a single frame, from 20 to 21, and no input after it: a run that is
        // sure to end in a loss.
        var run = LevelRun.StartFile(ReadmeLevel(), new ReplayPlayer([new InputEvent(20, true), new InputEvent(21, false)]));
        Assert.False(run.RunToResult().Won);
        // The lost screen comes up a little after the result, so the run goes on for half a second
        // before its button is clicked.
        for (int i = 0; i < 30; i++) run.Step();

        Assert.True(run.Game.Find("Lost/Retry")!.GetComponent<Button>()!.Click());
        for (int i = 0; i < 3; i++) run.Step();

        Assert.Equal("My Level", run.Game.ActiveSceneName);
        // The first load and the retry make two, so the retry loads the level once and passes
        // through no other scene.
        Assert.Equal(2, run.Game.SceneLoadCount);
        Assert.False(SceneManagement.toogleGameOverCanvas);
        Assert.Equal(HandSwingChange.PlayerState.Start, HandSwingChange.instance!.state);
    }

    [Fact]
    public void AMistakeInALevelFileIsNamedInOneMessage()
    {
        var path = ReadmeLevel();
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"ballsInEachHand\"", "\"ballsInEveryHand\"", StringComparison.Ordinal));

        // The unknown field is refused while the file is loading, before a frame is played, so no
        // player is needed.
        var e = Assert.Throws<SceneLoadException>(() => LevelRun.StartFile(path, null));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains("HandSpawn", e.Message, StringComparison.Ordinal);
        Assert.Contains("ballsInEveryHand", e.Message, StringComparison.Ordinal);
    }
}
