/*
 * Turns layout files into the scene files the game loads, and searches a layout's adjustable
 * values for the combination that is won most surely. Gen builds the scenes from their layouts and
 * then either compares them with the files on disk or writes them. Tune expands one layout into
 * variants, writes a scene of each into a temporary folder, has them played by Survey or Workers,
 * and ranks the figures that come back. An applied winner goes into the layout and not into the
 * scene, so gen has to run after tune. No state is kept between calls: the commands hand work on
 * through files.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Swingcup.LevelTools;

/// <summary>The three things a level designer does: write the scenes, measure them, tune them.</summary>
public static class Commands
{
    /// <summary>Game time the computer player should take per level: level 1 teaches, the others play longer.</summary>
    public static (double Min, double Max) TargetSeconds(int level) => level == 1 ? (12, 30) : (20, 40);

    public static int Usage()
    {
        // The raw string drops the closing quotes' indentation from each line, so no text line may
        // start further left than they do. The defaults quoted in it (200 replays, 5 passes, 50
        // ms) are plain text, tied to no constant: when a default changes in code, such as
        // Center.DefaultPasses, change it here too.
        Console.WriteLine("""
            Level tools: dotnet run --project tools/levels -- COMMAND [options]

              gen [--check] [--out DIR]
                  Write src/game/scenes/Startup.json and levelN.json from tools/levels/layouts/levelN.json.
                  --check compares instead of writing: exit 1 when a scene file is not what its layout gives.
              measure [LEVEL ...] [--replays N] [--human N] [--seed S] [--no-windows] [--scenes DIR] [--markdown]
                  Play each level headless and print its figures as a person plays it: the computer
                  player's result, game time and grabs; the timing window of each of its presses and
                  releases (the shifts of that edge alone that still win); its run replayed N times
                  (200) with every edge moved by a Gaussian error of 33 ms and of 50 ms; and a
                  human-like player over N runs (200); each share with its 90 % interval. The seeds
                  are drawn fresh and printed; --seed S repeats a measuring. --markdown prints the
                  README's table.
              center [LEVEL ...] [--passes N] [--replays N] [--seed S] [--hold GRIP:TURNS[,...]] [--apply]
                  Move every press and release of the computer's winning run halfway to the middle
                  of its timing window (the same windows measure tells), edge after edge, in passes
                  until none moves (at most N, 5), and keep the pass whose windows hold a 50 ms
                  error best. Prints the windows before and after and the shares won
                  with 33 and 50 ms of timing error before and after (N replays, 200; seeds drawn
                  fresh and printed). --apply writes the centred run as the level's plan,
                  src/game/scenes/levelN.plan, which the game's computer player follows and
                  measure takes as the computer's run while it still wins.
                  --hold GRIP:TURNS (one level) first holds that grip (1: the wall the rig starts on)
                  TURNS more turns of the swing (360/rotationSpeed s each): every edge from its
                  release on moves, and the held run must still win as a plan, or it is refused.
              tune LEVEL [--jitter N] [--human N] [--survey [--replays N]] [--apply]
                  Try every combination of the values listed under "tune" in the level's layout, and
                  rank them by how surely they are won with human timing (with --survey: by the
                  narrowest timing window and the shares won with 50 and 33 ms of timing error, as
                  measure tells them). --apply writes the best into the layout file; run gen afterwards.
              extend LEVEL [--walls N] [--hold FRAMES] [--step X] [--rise Y] [--width W] [--height H]
                  Lay N more walls (1) where the swing goes: each at the far end of the free hand's
                  swing, FRAMES (0) or more after the grab of the last wall, X (4) to the right of the
                  holding hand and no more than -Y (2) below it; about W by H (3 by 6). Of the places
                  tried, the one the computer's run still reaches most often with human timing is
                  kept. The finish floor moves along.
              watch LEVEL [--every N] [--jitter I] [--human S] [--shift E:K] [--scenes DIR]
                  The computer player's run told step by step: each press and release with its reason,
                  each change of the player state, cuts and growths, where the hands were (and every
                  N frames besides). --jitter I tells jittered replay number I (from 0) instead;
                  --shift E:K the run with its edge E (from 1) moved K frames, the others kept.
            """);
        return 0;
    }

    /// <summary>
    /// Returns 0 after writing, or when a check finds no difference, and 1 when a checked scene is
    /// missing or differs, so a script can stop on it.
    /// </summary>
    public static int Gen(Options o)
    {
        string outDir = o.Text("out", Repo.Scenes);
        // Startup has no layout and is built by code alone. The whole list is built before the
        // first write, so a layout that throws leaves the scene files as they were.
        var scenes = new List<(string File, JsonObject Scene)> { ("Startup.json", SceneBuilder.Startup()) };
        foreach (int n in Repo.LayoutLevels())
        {
            var layout = Layout.Load(Repo.LayoutFile(n));
            // The scene file is named after the layout's file name while the scene is built from
            // its content, so the two numbers must agree: a level3.json copied from level 2 and
            // still saying 2 stops here.
            if (layout.Level != n) throw new LayoutException($"{Repo.LayoutFile(n)}: says \"level\": {layout.Level}, but its file name says {n}");
            scenes.Add(($"level{n}.json", SceneBuilder.Level(layout)));
        }
        // Checking neither creates the folder nor writes to it, and goes on past the first
        // difference, so one run names each file that is out of date.
        if (o.Flag("check"))
        {
            int different = 0;
            foreach (var (file, scene) in scenes)
            {
                var path = Path.Combine(outDir, file);
                var now = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
                // Compared as read back from text, as the game reads it.
                var diff = now is null ? "no such file" : SceneComparer.FirstDifference(now, JsonNode.Parse(SceneText(scene)));
                Console.WriteLine(diff is null ? $"{file}: as its layout gives" : $"{file}: differs at {diff}");
                if (diff is not null) different++;
            }
            return different == 0 ? 0 : 1;
        }
        Directory.CreateDirectory(outDir);
        foreach (var (file, scene) in scenes)
        {
            File.WriteAllText(Path.Combine(outDir, file), SceneText(scene));
            Console.WriteLine("wrote " + Path.Combine(outDir, file));
        }
        return 0;
    }

    /// <summary>A scene as file text: indented by one space, as the files have always been.</summary>
    public static string SceneText(JsonObject scene) =>
        scene.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }) + "\n";

    public static int Tune(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        if (levels.Count != 1) throw new UsageException("tune takes one level");
        int level = levels[0];
        string path = Repo.LayoutFile(level);
        // The raw tree is kept beside the typed layout because the variants are edited trees, and
        // the winning tree is what gets written back to the layout file.
        var tree = Layout.ReadTree(path);
        var knobs = Layout.FromTree(tree, path).Tune;
        if (knobs.Count == 0) throw new UsageException($"{path} lists nothing under \"tune\" to vary");

        var variants = Tuner.Variants(tree, knobs, path);
        Console.WriteLine($"level {level}: trying {variants.Count} variants of {string.Join(", ", knobs.Keys)}");
        // The process id keeps two tunings of the same level, run at once, out of each other's
        // folders.
        var work = Path.Combine(Path.GetTempPath(), $"swingcup-tune-{level}-{Environment.ProcessId}");
        var jobs = new List<(int, string)>();
        // The index ties everything together: variant i has its scene in folder i and is job i,
        // and its figures are later read at position i, so these lists must keep the same order.
        for (int i = 0; i < variants.Count; i++)
        {
            var dir = Path.Combine(work, i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"level{level}.json"), SceneText(SceneBuilder.Level(Layout.FromTree(variants[i].Tree, path))));
            jobs.Add((level, dir));
        }
        if (o.Flag("survey"))
        {
            // Ranked as a person plays: won, the narrowest window, then the shares won with 50 and 33 ms of timing error.
            int seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 1_000_000);
            // One seed serves all the variants, so they are compared under the same timing errors.
            // It is drawn anew for each tuning, so close variants may change places from one run
            // to the next.
            Console.WriteLine($"timing errors with seed {seed}");
            // ToList makes the surveys run now. Left lazy, they would start only after the next
            // line had deleted the scenes they read.
            var surveyed = jobs.Select(j => Survey.Run([level], j.Item2, o.Number("replays", 60), 0, seed, windows: true)[0]).ToList();
            Directory.Delete(work, recursive: true);
            // A single weighted sum, so a better share can outweigh a slightly narrower window.
            // The error keys are frames: 3 is 50 ms, 2 is 33 ms. The caps stop very wide windows
            // from deciding alone: the narrowest gives at most 20, the grab at most 10. Narrowest
            // 8, grab 15 and shares 0.6 (50 ms) and 0.9 (33 ms) give 8 + 5 + 6 + 4.5 = 23.5. A
            // lost run gets -1, below any won one.
            static double SurveyMerit(Survey.Figures f) =>
                !f.Computer.Won ? -1 : (f.Narrowest is { } n ? Math.Min(n.Window.Width, 20) : 0) + (f.NarrowestGrab is { } g ? Math.Min(g.Window.Width, 30) * 12.0 / 18 : 0) * 0.5 + f.Error[3].Share * 10 + f.Error[2].Share * 5;
            // Sorts indices rather than figures, so that label, tree and figures can still be
            // looked up together. The sort is stable: equal merits stay in the order of the
            // variants.
            var order = Enumerable.Range(0, variants.Count).OrderByDescending(i => SurveyMerit(surveyed[i])).ToList();
            foreach (int i in order.Take(8))
            {
                var f = surveyed[i];
                Console.WriteLine($"{variants[i].Label}: {(f.Computer.Won ? "won" : "lost")} {Trial.Seconds(f.Computer.Seconds)} s, narrowest {f.Narrowest?.Window.Width}, grab {f.NarrowestGrab?.Window.Width}, median {f.MedianWidth}, 33 ms {f.Error[2]}, 50 ms {f.Error[3]}");
            }
            if (o.Flag("apply"))
            {
                File.WriteAllText(path, Layout.Format(variants[order[0]].Tree));
                Console.WriteLine($"wrote {variants[order[0]].Label} into {path}; now run gen");
            }
            return 0;
        }
        // Without --survey the variants are judged by counted wins under jitter and human-like
        // play, with no timing windows measured; --replays has no effect here, as --jitter and
        // --human have none above.
        var figures = Workers.MeasureAll(jobs, o.Number("jitter", 10), o.Number("human", 20));
        Directory.Delete(work, recursive: true);

        var ranked = Enumerable.Range(0, variants.Count).OrderByDescending(i => Tuner.Merit(figures[i])).ToList();
        foreach (int i in ranked.Take(8))
        {
            var f = figures[i];
            Console.WriteLine($"{variants[i].Label}: {(f.Won ? "won" : "lost")} {Trial.Seconds(f.Seconds)} s, {f.Grabs} grabs, fever {(f.Fever ? "yes" : "no")}, jittered {f.JitterWins}/{f.JitterRuns}, human {f.HumanWins}/{f.HumanRuns}, late start {f.LateStartWins}/{f.LateStartRuns}");
        }
        var best = ranked[0];
        if (o.Flag("apply"))
        {
            // Only the layout changes here; the level's scene file stays as it was until gen
            // builds it again.
            File.WriteAllText(path, Layout.Format(variants[best].Tree));
            Console.WriteLine($"wrote {variants[best].Label} into {path}; now run gen");
        }
        return 0;
    }
}
