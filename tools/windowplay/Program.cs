/*
 * Plays a number of tries of one level in a window on a virtual display of its own and reports how
 * many were won. Each try starts a fresh game process, then loops: a grab fills one Picture,
 * Player.See judges it and works the mouse button through a callback, and the game's analytics
 * file is polled for the finish line. The random source and the lag meter run on through the
 * tries, so the draws and the lag learnt in one carry into the next. Given --probe, it instead
 * reports what the colour tests find in one saved picture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Swingcup.WindowPlay;

// Plays the game in a real window as a person would: it looks at the window's pixels at a
// steady rate and presses the mouse button with a human's reaction time. See README.md.

var inv = CultureInfo.InvariantCulture;
var opts = new Dictionary<string, string>();
for (int i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"windowplay: unexpected '{args[i]}' (options start with --)"); return 2; }
    string key = args[i][2..];
    if (key is "help") { Console.WriteLine(Usage()); return 0; }
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"windowplay: --{key} needs a value"); return 2; }
    // The increment takes the value along with its key, whatever it looks like, so "--aim -5"
    // works. A repeated option keeps its last value.
    opts[key] = args[++i];
}
string[] known = ["lag", "level", "tries", "seed", "out", "game", "aim", "aim-sd", "react", "react-sd", "min-hold", "rate", "probe", "timeout"];
foreach (var k in opts.Keys)
    if (!known.Contains(k)) { Console.Error.WriteLine($"windowplay: unknown option --{k}\n{Usage()}"); return 2; }

double Num(string key, double fallback) => opts.TryGetValue(key, out var v) ? double.Parse(v, inv) : fallback;

if (opts.TryGetValue("probe", out var probe)) return Probe(probe);

int level = (int)Num("level", 1);
int tries = (int)Num("tries", 10);
int seed = opts.TryGetValue("seed", out var s) ? int.Parse(s, inv) : Random.Shared.Next(1, 1_000_000);
double rate = Num("rate", 60);
var habits = new Habits(Num("react", 0.2), Num("react-sd", 0.05), Num("aim", 15), Num("aim-sd", 6), Num("min-hold", 1.0));
// Raw only makes the meter's Excess 0; the median lag still moves the release point in
// Player.Track.
string lagMode = opts.TryGetValue("lag", out var lm) ? lm : "normal";
if (lagMode is not ("normal" or "raw")) { Console.Error.WriteLine($"windowplay: --lag is normal or raw, not '{lagMode}'"); return 2; }
string root = FindRoot();
string game = opts.TryGetValue("game", out var g) ? Path.GetFullPath(g) : Path.Combine(root, "src/desktop/bin/Release/net10.0/Swingcup.dll");
if (!File.Exists(game)) { Console.Error.WriteLine($"windowplay: no game at {game} (build it with dotnet build Swingcup.sln -c Release, or give --game)"); return 2; }
string outDir = Path.GetFullPath(opts.TryGetValue("out", out var o) ? o : Path.Combine(root, "out/windowplay", $"level{level}-seed{seed}"));
Directory.CreateDirectory(outDir);

Console.WriteLine($"windowplay: level {level}, {tries} tries, seed {seed} (--seed {seed} draws the same reaction times), " +
    $"--lag {lagMode}, reaction {habits.ReactMean * 1000:0} ± {habits.ReactSd * 1000:0} ms, lets go at {habits.Aim:0} ± {habits.AimSd:0} deg; pictures in {outDir}");

var rng = new Random(seed);
// Until a first grab is measured the median stands at 0.1 s, so normal mode takes 0.1 - 0.033 =
// 0.067 s off the reactions to the ring.
var lag = new LagMeter(lagMode == "normal");
using var xvfb = StartXvfb(out string display);
using var x = new X11(display);
var summary = new StringBuilder();
int wins = 0;
for (int t = 1; t <= tries; t++)
{
    var r = PlayOnce(t);
    if (r.Won) wins++;
    string line = $"try {t}: {(r.Won ? "won" : $"lost ({r.Cause})")} score {r.Score} after {r.Seconds:0.0} s, {r.Presses} presses, {r.Misses} without the ring, ring to press {r.RingToPress}, window lag {lag.Median * 1000:0} ms, last frames {r.Shots}";
    Console.WriteLine(line);
    summary.AppendLine(line);
}
string total = $"level {level}: won {wins} of {tries} (seed {seed}; window lag median {lag.Median * 1000:0} ms over {lag.Count} grabs, {(lagMode == "normal" ? "all but two frames of it taken off the reactions to the ring" : "not taken off")})";
Console.WriteLine(total);
summary.AppendLine(total);
// Appending keeps the lines of earlier runs that used the same folder.
File.AppendAllText(Path.Combine(outDir, "summary.txt"), summary.ToString());
x.Dispose();
// Disposing a Process object does not end the process, so the display server has to be killed
// here, after the connection to it is disposed.
xvfb.Kill();
return 0;

Result PlayOnce(int t)
{
    string data = Path.Combine(outDir, $"try{t}-data");
    // An analytics file left by an earlier run would already hold a finish line and end this try
    // at its first poll.
    if (Directory.Exists(data)) Directory.Delete(data, true);
    Directory.CreateDirectory(data);
    var trace = new StringBuilder();
    var clock = Stopwatch.StartNew();
    void Note(double at, string what) => trace.AppendLine(string.Create(inv, $"{at,7:0.000} {what}"));

    var psi = game.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(game);
    if (game.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(game);
    foreach (var a in new[] { "--level", level.ToString(inv), "--data-dir", data, "--seed", (seed + t).ToString(inv), "--mute", "--record", Path.Combine(outDir, $"try{t}.replay") })
        psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    psi.RedirectStandardOutput = true;
    psi.RedirectStandardError = true;
    using var proc = Process.Start(psi)!;
    proc.OutputDataReceived += (_, e) => { };
    proc.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (trace) trace.AppendLine("game: " + e.Data); };
    // Both streams are drained in the background, since a pipe that nobody reads fills up and
    // blocks the game's writes. Standard output is dropped; error lines go into the trace.
    proc.BeginOutputReadLine();
    proc.BeginErrorReadLine();

    var (window, w, h) = FindWindow(display, proc);
    var pic = new Picture(w, h);
    var player = new Player(habits, rng, Note, lag) { Button = down => x.Button(down) };
    // The picture each press was made on, to look at afterwards.
    var pressed = new List<byte[]>();
    // The next grab overwrites the picture's buffer, so the frame must be copied to be kept.
    player.Pressed = _ => pressed.Add((byte[])pic.Rgb.Clone());
    Run("xdotool", display, "mousemove", "--window", window.ToString(inv), (w / 2).ToString(inv), (h / 2).ToString(inv));

    // The last four seconds, ten frames a second, to look at after a loss.
    const int keep = 40;
    // These are slots for recent frames, not the green grab ring: frame n goes to slot n % 40, so
    // frame 45 replaces frame 5.
    var ring = new byte[keep][];
    var ringAt = new double[keep];
    int stored = 0;
    string analytics = Path.Combine(data, "analytics.jsonl");
    // Time counts from here, once the window is open, so a slow start of the game does not use up
    // the timeout.
    double start = clock.Elapsed.TotalSeconds, nextFrame = start, nextKeep = start, nextPoll = start;
    string? finished = null;
    double timeout = Num("timeout", 90);
    while (true)
    {
        double now = clock.Elapsed.TotalSeconds;
        // Sleeps to about a millisecond short of the due time and then looks again: with 16.7 ms
        // left it sleeps 15.
        if (now < nextFrame) { Thread.Sleep(Math.Max(0, (int)((nextFrame - now) * 1000) - 1)); continue; }
        nextFrame += 1 / rate;
        // After a slow frame the missed ones are dropped instead of being made up in a burst. At
        // 60 Hz, a loop that is still 33 ms behind looks next in 16.7 ms.
        if (nextFrame < now) nextFrame = now + 1 / rate;
        if (!x.Grab(window, w, h, pic.Rgb)) { Note(now - start, "window unreadable"); break; }
        player.See(pic, now - start);
        if (now >= nextKeep)
        {
            nextKeep = now + 0.1;
            var slot = ring[stored % keep] ??= new byte[pic.Rgb.Length];
            Buffer.BlockCopy(pic.Rgb, 0, slot, 0, slot.Length);
            ringAt[stored % keep] = now - start;
            stored++;
        }
        if (now >= nextPoll)
        {
            nextPoll = now + 0.25;
            if (File.Exists(analytics))
            {
                // The game may still have the file open for writing, so the sharing mode has to
                // allow that.
                using var f = new FileStream(analytics, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var rd = new StreamReader(f);
                finished = rd.ReadToEnd().Split('\n').FirstOrDefault(l => l.Contains("\"game_finished\"", StringComparison.Ordinal));
                if (finished is not null) break;
            }
            // Checked after the file has been read, so a finish line already there counts even
            // when the time is up or the game has exited.
            if (now - start > timeout || proc.HasExited) break;
        }
    }
    double seconds = clock.Elapsed.TotalSeconds - start;
    // The display and its button are shared by the tries, so a button left down would still be
    // held when the next game starts.
    if (player.Down) x.Button(false);
    bool won = finished?.Contains("\"completed\":true", StringComparison.Ordinal) == true;
    string score = finished is null ? "-" : Field(finished, "score");
    Note(seconds, "result: " + (finished ?? "none (timed out or the game ended)"));
    string shots = "";
    {
        // A strip of the last seconds: 3, 2, 1.5, 1, 0.5 s before the result and the result
        // (for a win too, to see the landing and whether its tile could be read).
        var files = new List<string>();
        foreach (double back in new[] { 3.0, 2.0, 1.5, 1.0, 0.5, 0.0 })
        {
            int best = -1; double bestGap = double.MaxValue;
            // Only the last 40 frames are still in their slots: with 100 stored, this runs from 60
            // to 99. In a try shorter than the time asked for, the earliest frame is the nearest
            // and can appear more than once in the strip.
            for (int i = Math.Max(0, stored - keep); i < stored; i++)
            {
                double gap = Math.Abs(ringAt[i % keep] - (seconds - back));
                if (gap < bestGap) { bestGap = gap; best = i; }
            }
            if (best < 0) continue;
            string ppm = Path.Combine(outDir, $"try{t}-{files.Count}.ppm");
            Picture.SavePpm(ppm, ring[best % keep], w, h);
            files.Add(ppm);
        }
        shots = Path.Combine(outDir, $"try{t}-{(won ? "win" : "loss")}.png");
        if (files.Count > 0)
        {
            Run("convert", display, [.. files, "+append", "-resize", "50%", shots]);
            foreach (var f in files) File.Delete(f);
        }
    }
    for (int i = 0; i < pressed.Count; i++)
    {
        string ppm = Path.Combine(outDir, $"try{t}-press{i + 1}.ppm");
        Picture.SavePpm(ppm, pressed[i], w, h);
        Run("convert", display, ppm, "-resize", "50%", Path.ChangeExtension(ppm, ".png"));
        File.Delete(ppm);
    }
    // TERM gives the game up to five seconds to close in its own way before it is killed outright.
    try { if (!proc.HasExited) { Run("kill", display, "-TERM", proc.Id.ToString(inv)); proc.WaitForExit(5000); } } catch (InvalidOperationException) { }
    if (!proc.HasExited) proc.Kill();
    File.WriteAllText(Path.Combine(outDir, $"try{t}.txt"), trace.ToString());
    string rtp = player.RingToPress.Count == 0 ? "-" : string.Join("/", player.RingToPress.Select(v => Player.Ms(v)));
    // The order matters: a score of 0 is put down to a blade first, and the player's own account
    // is asked for only when a finish line came with some other score.
    string cause = won ? "" : score == "0" ? "a blade cut the rig apart" : finished is null ? "no result in time" : player.LossSeen();
    Note(seconds, "how it ended: " + (won ? "won" : cause));
    return new Result(won, score, seconds, player.Presses, player.Misses, rtp + " ms", shots, cause);
}

// Cuts a value out by text search, not by parsing: in {"score":28,"completed":true} the search
// finds "score":, skips its 5 + 3 characters and reads up to the comma, giving 28. It suits plain
// numbers and booleans; a missing name gives "-".
static string Field(string json, string name)
{
    int i = json.IndexOf($"\"{name}\":", StringComparison.Ordinal);
    if (i < 0) return "-";
    i += name.Length + 3;
    int j = i;
    while (j < json.Length && json[j] != ',' && json[j] != '}') j++;
    return json[i..j];
}

static (nint Window, int W, int H) FindWindow(string display, Process proc)
{
    var until = DateTime.UtcNow.AddSeconds(30);
    while (DateTime.UtcNow < until && !proc.HasExited)
    {
        // No match leaves an empty first line, which means the window is not open yet and the
        // search is tried again.
        string id = Run("xdotool", display, "search", "--onlyvisible", "--name", "^Swingcup$").Trim().Split('\n')[0];
        if (id.Length > 0)
        {
            string geo = Run("xdotool", display, "getwindowgeometry", id);
            // A line such as "Geometry: 800x600" is cut at the colon and then at the x, giving 800
            // and 600.
            var size = geo.Split('\n').FirstOrDefault(l => l.Contains("Geometry:", StringComparison.Ordinal))?.Split(':')[1].Trim().Split('x');
            if (size is { Length: 2 })
                return (nint.Parse(id, CultureInfo.InvariantCulture), int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        }
        Thread.Sleep(100);
    }
    throw new InvalidOperationException("the game's window did not open");
}

static string Run(string file, string display, params string[] args)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return output;
}

static Process StartXvfb(out string display)
{
    // Starts at a random number from 200 to 499 and moves up past displays whose socket or lock
    // file exists, so that several runs can go side by side.
    for (int n = 200 + Random.Shared.Next(300); ; n++)
    {
        if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
        display = $":{n}";
        var p = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
        // The socket file shows that the server is up. It gets about 5 s to appear; failing that,
        // the server is killed and the next number tried.
        for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
        if (File.Exists($"/tmp/.X11-unix/X{n}")) return p;
        if (!p.HasExited) p.Kill();
    }
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Swingcup.sln"))) return d.FullName;
    // With no solution file above the program, the default game and output paths are taken from
    // the current directory.
    return Directory.GetCurrentDirectory();
}

// What the eye reads in a saved picture: for checking the colour tests on a level's sky and walls.
static int Probe(string png)
{
    var psi = new ProcessStartInfo("convert") { ArgumentList = { png, "ppm:-" }, RedirectStandardOutput = true };
    using var p = Process.Start(psi)!;
    using var ms = new MemoryStream();
    // Reading to the end comes before the wait, because convert cannot exit while its output is
    // stuck in a full pipe.
    p.StandardOutput.BaseStream.CopyTo(ms);
    p.WaitForExit();
    var pic = Picture.LoadPpm(ms.ToArray());
    var ring = pic.Ring();
    // Must come before the search for the rig: RigAt leaves out the patches marked here, and with
    // none marked a cream cloud would count as rig.
    pic.MarkSolidPatches();
    var rig = pic.Near(new Spot(pic.Width / 2f, pic.Height / 2f, 0), 320, pic.RigAt, 20);
    var cup = rig is null ? null : pic.TopCup(rig.Value, 220);
    var mask = new byte[pic.Rgb.Length];
    for (int y = 0; y < pic.Height; y++)
        for (int x = 0; x < pic.Width; x++)
            if (pic.RigAt(x, y)) mask[(y * pic.Width + x) * 3] = mask[(y * pic.Width + x) * 3 + 1] = mask[(y * pic.Width + x) * 3 + 2] = 255;
    // For shot.png this writes shot.rig.ppm, white where a pixel counts as rig and black
    // elsewhere.
    Picture.SavePpm(Path.ChangeExtension(png, ".rig.ppm"), mask, pic.Width, pic.Height);
    Console.WriteLine($"{png}: ring {Show(ring)}, rig {Show(rig)}, top cup {Show(cup)}");
    return 0;
    // The ring and rig counts come from looking at one pixel in four, so 50 stands for about 200
    // on the picture; the cup count skips none.
    static string Show(Spot? s) => s is null ? "none" : string.Create(CultureInfo.InvariantCulture, $"({s.Value.X:0},{s.Value.Y:0}) from {s.Value.Pixels} px");
}

static string Usage() =>
    "windowplay --level N [--tries K] [--seed S] [--out DIR] [--game Swingcup.dll or a published Swingcup] [--aim DEG] [--aim-sd DEG] [--react S] [--react-sd S] [--min-hold S] [--rate HZ] [--timeout S]\n" +
    "windowplay --probe PICTURE.png";

/// <summary>
/// Score stays text because it is "-" when no finish line was seen; Cause is empty for a win.
/// </summary>
internal sealed record Result(bool Won, string Score, double Seconds, int Presses, int Misses, string RingToPress, string Shots, string Cause);
