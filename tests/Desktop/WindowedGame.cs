using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The built game started in a window on a virtual display, its console lines kept as they
/// come. Disposing it kills the game if it is still running.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly ManualResetEventSlim drawn = new();

    public WindowedGame(string display, IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Swingcup.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        Process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dotnet}");
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            Lines.Enqueue(e.Data);
            if (e.Data.StartsWith("first frame drawn", StringComparison.Ordinal)) drawn.Set();
        };
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Lines.Enqueue(e.Data);
        };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>Everything the game printed so far, standard output and error interleaved.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The lines so far on one line, for a failure message.</summary>
    public string Printed => string.Join(" | ", Lines);

    /// <summary>Waits for the game's "first frame drawn" line; false when it did not come in time.</summary>
    public bool WaitForFirstFrame(TimeSpan within) => drawn.Wait(within);

    /// <summary>
    /// True when the window tests can run here; otherwise says why in the test's output and
    /// returns false, or fails where SWINGCUP_WINDOW_TESTS=required (CI sets it).
    /// </summary>
    public static bool CanRun(ITestOutputHelper output)
    {
        if (VirtualDisplay.Missing() is not string missing) return true;
        Assert.False(Environment.GetEnvironmentVariable("SWINGCUP_WINDOW_TESTS") == "required", $"no virtual display: {missing}");
        output.WriteLine($"skipped: no virtual display ({missing})");
        return false;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.WaitForExit();
        Process.Dispose();
        drawn.Dispose();
    }
}
