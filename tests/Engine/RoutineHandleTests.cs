/*
 * Checks what a Routine handle reports once its routine has ended, been stopped or had its record
 * reused. Host supplies a routine that counts its steps and Stopper one that interferes with
 * another object, and TestGame runs the frames. The tests rely on StartRoutine running the body up
 * to its first yield at once, and on routines resuming in the order they were started.
 */
using System.Collections;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class RoutineHandleTests
{
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Goes up once per resumption, the one inside StartRoutine included, so it shows exactly
        /// how far Frames got.
        /// </summary>
        public int Steps;

        public IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Steps++;
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class Stopper : Behaviour
    {
        public IEnumerator StopNextFrame(Host other, bool hide)
        {
            yield return Wait.NextFrame;
            if (hide) other.SceneObject.SetActive(false);
            else other.StopAllRoutines();
        }
    }

    // Given a routine that, on resuming, hides another object (or stops another behaviour's
    // routines) whose routine comes later in the same pass: that routine does not run again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoutineStoppedByAnEarlierOneInTheSamePassDoesNotRunOn(bool hide)
    {
        var t = TestGame.FromJson("""{ "scene": "Routines", "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        var stopper = t.Find("A").AddComponent<Stopper>();
        var host = t.Find("B").AddComponent<Host>();
        // Started before the victim, so that it resumes first in the pass; the other way round,
        // the victim would take one more step before being stopped.
        stopper.StartRoutine(stopper.StopNextFrame(host, hide));
        var victim = host.StartRoutine(host.Frames(10));
        Assert.Equal(1, host.Steps);

        t.RunFrames(3);

        Assert.True(victim.Finished);
        Assert.Equal(1, host.Steps);
        Assert.Equal(0, t.Game.Routines.Count);
    }

    [Fact]
    public void AHandleToAnEndedRoutineStaysFinishedWhenItsRecordIsReused()
    {
        var t = TestGame.FromJson("""{ "scene": "Routines", "objects": [ { "name": "Host" } ] }""");
        var host = t.Find("Host").AddComponent<Host>();

        var first = host.StartRoutine(host.Frames(2));
        Assert.False(first.Finished);
        Assert.Same(host, first.Owner);
        t.RunFrames(3);
        Assert.True(first.Finished);

        // The next routine gets the ended one's record; the old handle must not see it run.
        var second = host.StartRoutine(host.Frames(5));
        Assert.True(first.Finished);
        Assert.False(second.Finished);

        host.StopAllRoutines();
        Assert.True(second.Finished);
        t.RunFrames(2);
        Assert.Equal(0, t.Game.Routines.Count);
        // Two steps from the first routine and one from the second, which was stopped before any
        // frame could resume it.
        Assert.Equal(3, host.Steps);
        // A handle that never belonged to a routine counts as finished.
        Assert.True(default(Routine).Finished);
    }
}
