// Plays level files with the autoplay from a fresh start and prints one line for each:
//   dotnet tools/levels/probe/bin/Debug/net10.0/Probe.dll LEVEL [FILE ...]
// The file is played in place of the built-in scene of that level number (no file: the built-in
// level). A line reads "level 3: won score 28 time 4.70 | hits 0 maxv 31 | delays won 5/6 FILE":
// the outcome of the run, the number of cuts along the way, the head's top speed while the rig
// was held, and how many runs won whose first press came later (the rig has drifted at rest and
// the guillotines stand elsewhere in their swing by then).
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

int[] delays = [15, 30, 45, 60, 75, 90];
int level = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
var files = args.Skip(1).DefaultIfEmpty("").ToList();
foreach (var file in files)
{
    SceneLibrary? library = null;
    if (file.Length > 0)
    {
        library = GameContent.CreatePlayableLibrary();
        library.AddScene(File.ReadAllText(file), file, inBuildList: false);
    }
    var (outcome, hits, topSpeed) = Play(level, library, 0);
    int later = delays.Count(d => Play(level, library, d).Outcome is { Won: true, Score: > 0 });
    Console.WriteLine($"{outcome.Line()} | hits {hits} maxv {topSpeed:0} | delays won {later}/{delays.Length} {file}");
}

static (RunOutcome Outcome, int Hits, float TopSpeed) Play(int level, SceneLibrary? library, int delay)
{
    var run = LevelRun.Start(level, new Delayed(new Autoplayer(), delay), 1, library: library);
    int hits = 0;
    float topSpeed = 0;
    run.Game.Log.LineWritten += line =>
    {
        if (line.Contains(" hit with number ", StringComparison.Ordinal)) hits++;
    };
    while (run.Outcome is null && run.Host.FrameNumber < 60 * 60)
    {
        run.Step();
        var state = HandSwingChange.instance?.state;
        var head = run.Game.FindFirst<HandSpawn>()?.head?.GetComponent<RigidBody>();
        if (head is not null && state is HandSwingChange.PlayerState.Hand1 or HandSwingChange.PlayerState.Hand2)
        {
            float speed = head.Velocity.Length();
            if (float.IsFinite(speed)) topSpeed = MathF.Max(topSpeed, speed);
        }
    }
    return (run.RunToResult(0), hits, topSpeed);
}

/// <summary>The autoplay, starting a number of frames late.</summary>
internal sealed class Delayed(IButtonPlayer inner, int frames) : IButtonPlayer
{
    public (bool Down, bool Up) Decide(Swingcup.Engine.Game game, long frame) =>
        frame < frames ? (false, false) : inner.Decide(game, frame - frames);
}
