/*
 * Prints the state, positions and widest joint gap of a rig with five parts per arm over the
 * twenty frames after a cut at arm 1's part 3, asserting nothing itself.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using Xunit.Abstractions;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class RestProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var run = Start(5);
        run.IntoFirstFlight();
        run.Request(PlayerState.Hand1Decrease, 3);
        for (int i = 0; i < 20; i++)
        {
            run.Frames(1);
            // Indexing with ^2 needs at least two parts left in arm 1.
            output.WriteLine($"{i} {run.State} head {run.Head.Transform.Position} hand1 {Arm1[^1].Transform.Position} k {Body(Arm1[^1]).IsKinematic} {Body(Arm1[^1]).Constraints} part {Arm1[^2].Transform.Position} hand2 {Arm2[^1].Transform.Position} {RigShape.WorstGap(run.Head).Where}");
        }
    }
}
