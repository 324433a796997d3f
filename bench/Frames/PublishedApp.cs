using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Swingcup.Bench.Frames;

/// <summary>
/// The release build a player runs: the self-contained, natively compiled executable
/// that `dotnet publish src/desktop -c Release -r linux-x64` makes. The benchmark publishes it
/// itself into out/bench/RID/ when it is missing or older than any source file of the game,
/// so that its start-up figure is always of the code being measured.
/// </summary>
public static class PublishedApp
{
    /// <summary>The published executable, published now when needed; null (with a message) where it cannot be.</summary>
    public static string? Find()
    {
        var root = RepositoryRoot();
        var rid = Rid();
        if (root is null || rid is null) return null;
        return Publish(root, Path.Combine("src", "desktop"), Path.Combine(root, "out", "bench", rid), "Swingcup", rid, NewestSource(Path.Combine(root, "src")));
    }

    /// <summary>
    /// A floor program of bench/floors (hello, raylib), published the way the game is (it imports
    /// the game's release settings) into out/bench/floors/NAME; null (with a message) where it cannot be.
    /// </summary>
    public static string? FindFloor(string name, string executable)
    {
        var root = RepositoryRoot();
        var rid = Rid();
        if (root is null || rid is null) return null;
        var project = Path.Combine("bench", "floors", name);
        var made = Max(NewestSource(Path.Combine(root, project)), File.GetLastWriteTimeUtc(Path.Combine(root, "src", "desktop", "Release.props")));
        return Publish(root, project, Path.Combine(root, "out", "bench", "floors", name), executable, rid, made);
    }

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    private static string? Rid()
    {
        string? rid = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 when OperatingSystem.IsLinux() => "linux-x64",
            Architecture.Arm64 when OperatingSystem.IsLinux() => "linux-arm64",
            _ => null,
        };
        if (rid is null) Console.Error.WriteLine("window: the published start-up is measured on Linux only; left out");
        return rid;
    }

    private static string? Publish(string root, string project, string dir, string executable, string rid, DateTime sourcesChanged)
    {
        var app = Path.Combine(dir, executable);
        if (File.Exists(app) && File.GetLastWriteTimeUtc(app) >= sourcesChanged) return app;
        Console.Error.WriteLine($"bench: publishing {project} into {Path.GetRelativePath(root, dir)} ...");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "-o", dir, "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(app))
        {
            Console.Error.WriteLine($"bench: publishing {project} failed (exit {p.ExitCode}); the figures that need it are left out: {(output + error.Result).Trim()}");
            return null;
        }
        // A publish that changed nothing keeps the old file's time; mark it as made from these sources.
        File.SetLastWriteTimeUtc(app, DateTime.UtcNow);
        return app;
    }

    private static DateTime NewestSource(string src)
    {
        var newest = DateTime.MinValue;
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, f);
            if (rel.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            var t = File.GetLastWriteTimeUtc(f);
            if (t > newest) newest = t;
        }
        return newest;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Swingcup.sln"))) return dir.FullName;
        }
        return null;
    }
}
