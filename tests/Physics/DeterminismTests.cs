/*
 * Checks that a scripted physics run repeats bit for bit, within one process and across processes.
 * One in-process pose dump serves as the reference for a second in-process dump and two from child
 * processes. The children run the bench program with the same frame count and return their poses
 * as lines of standard output, so both routes must agree on line format and order.
 */
using System.Diagnostics;
using Swingcup.Bench.Physics;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class DeterminismTests
{
    private const int Frames = 300;

    // Given the scripted swing of a 2 x 10 rig for 5 s, two fresh app runs in this process and
    // two separate processes all end with the same body poses, bit for bit.
    [Fact]
    public void TheSameScriptedSwingEndsInTheSamePosesInEveryRunAndProcess()
    {
        var first = PoseDump.Run(Frames);
        var second = PoseDump.Run(Frames);
        AssertSame("second run in this process", first, second);

        var otherProcess = RunInProcess();
        AssertSame("a separate process", first, otherProcess);
        AssertSame("another separate process", first, RunInProcess());
    }

    private static void AssertSame(string what, IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        // Without this floor, two empty dumps would compare equal and prove nothing; 21 bodies is
        // the least that passes.
        Assert.True(expected.Count > 20, $"only {expected.Count} bodies in the scripted rig");
        // Pairs lines by position and stops at the shorter list, so surplus bodies show only in
        // the count check below.
        var diffs = expected.Zip(actual).Where(p => p.First != p.Second).Select(p => $"  {p.First}\n  {p.Second}").Take(5).ToList();
        Assert.True(expected.Count == actual.Count && diffs.Count == 0,
            $"{what} differs ({expected.Count} vs {actual.Count} bodies; name then x y z qx qy qz qw as float bits):\n{string.Join('\n', diffs)}");
    }

    private static List<string> RunInProcess()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Swingcup.Bench.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--pose-dump");
        start.ArgumentList.Add(Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {dotnet} {dll}");
        // Drained in the background, because a child blocked on a full error pipe would never
        // finish its output and the loop below would hang.
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the pose dump process failed with {p.ExitCode}: {stderr.Result}");
        return lines;
    }
}
