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
        if (root is null) return null;
        string? rid = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 when OperatingSystem.IsLinux() => "linux-x64",
            Architecture.Arm64 when OperatingSystem.IsLinux() => "linux-arm64",
            _ => null,
        };
        if (rid is null)
        {
            Console.Error.WriteLine("window: the published start-up is measured on Linux only; left out");
            return null;
        }
        var dir = Path.Combine(root, "out", "bench", rid);
        var app = Path.Combine(dir, "Swingcup");
        if (File.Exists(app) && File.GetLastWriteTimeUtc(app) >= NewestSource(Path.Combine(root, "src"))) return app;
        Console.Error.WriteLine($"window: publishing the release build into {Path.GetRelativePath(root, dir)} ...");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", Path.Combine("src", "desktop"), "-c", "Release", "-r", rid, "-o", dir, "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(app))
        {
            Console.Error.WriteLine($"window: publishing failed (exit {p.ExitCode}); the published start-up is left out: {(output + error.Result).Trim()}");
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
