/*
 * Checks how routines, written as enumerators, are started, resumed, nested and ended.
 * WaitThenNote is the common body: it logs "start", yields the wait under test, then logs its note
 * with the frame number, so the log shows in which frame a routine resumed. Runner supplies the
 * log and, as a behaviour on a scene object, the lifetime that its routines are tied to.
 */
using System.Collections;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Scene;

public sealed class RoutineTests : RuntimeTest
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
    }

    private static Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    private static IEnumerator WaitThenNote(Runner r, object wait, string note)
    {
        r.log.Add("start");
        yield return wait;
        r.log.Add($"{note}@{Time.FrameCount}");
    }

    [Fact]
    public void SecondsWaitResumesInTheFirstFrameAtOrPastTheTime()
    {
        var r = NewRunner();
        Runtime.Step(0.02f); // frame 1, t = 0.02
        r.StartRoutine(WaitThenNote(r, Wait.Seconds(0.04f), "resumed"));
        // StartRoutine runs the body up to its first yield before it returns, so "start" is there
        // without a frame.
        Assert.Equal(["start"], r.log);

        Runtime.Step(0.02f); // t = 0.04
        Assert.Single(r.log);
        Runtime.Step(0.02f); // t = 0.06 = start + 0.04
        Assert.Equal(["start", "resumed@3"], r.log);
    }

    [Fact]
    public void NullResumesNextFrameAndPhysicsStepWaitsForAStep()
    {
        var r = NewRunner();
        r.StartRoutine(WaitThenNote(r, null!, "frame"));
        r.StartRoutine(WaitThenNote(r, Wait.PhysicsStep, "step"));

        Runtime.Step(0.01f); // no fixed step due yet
        Assert.Contains("frame@1", r.log);
        // The "start" entries of both routines do not match this prefix, so only the resumed note
        // could fail it.
        Assert.DoesNotContain(r.log, e => e.StartsWith("step"));

        // The two frames add up to 0.01 + 0.01 = 0.02 s, which makes one fixed step due.
        Runtime.Step(0.01f); // the first fixed step runs in this frame
        Assert.Contains("step@2", r.log);
        Assert.Equal(1, Time.FixedStepCount);
    }

    [Fact]
    public void RoutinesInterleaveAndNestedEnumeratorsRunInline()
    {
        var r = NewRunner();
        IEnumerator Inner()
        {
            r.log.Add("inner");
            yield return null;
            r.log.Add("inner-done");
        }
        IEnumerator Outer(string name)
        {
            r.log.Add(name + "1");
            yield return Inner();
            r.log.Add(name + "2");
        }
        r.StartRoutine(Outer("a"));
        r.StartRoutine(Outer("b"));
        Runtime.Step(0.01f);

        // Both routines run to the yield inside Inner before the frame. In the frame, each outer
        // body goes on directly after its inner one ends, with no extra frame between "inner-done"
        // and "a2".
        Assert.Equal(["a1", "inner", "b1", "inner", "inner-done", "a2", "inner-done", "b2"], r.log);
    }

    [Fact]
    public void RoutineDiesWithItsObjectAndWhenStopped()
    {
        var r = NewRunner();
        var stopped = r.StartRoutine(WaitThenNote(r, null!, "stopped"));
        var dies = NewRunner();
        dies.StartRoutine(WaitThenNote(dies, Wait.Seconds(0.05f), "dead"));
        r.StopRoutine(stopped);
        // Only the object is destroyed. Its routine is never stopped directly and must end with
        // it.
        SceneObject.Destroy(dies.SceneObject);

        // Outlasts the wait of 0.05 s, so a surviving routine would have logged "dead".
        Runtime.RunFor(0.2f);

        Assert.Equal(["start"], r.log);
        Assert.Equal(["start"], dies.log);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnded()
    {
        var r = NewRunner();
        IEnumerator Throws()
        {
            // Moves the exception out of StartRoutine and into the next frame, where the runtime
            // has to handle it.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var routine = r.StartRoutine(Throws());
        r.StartRoutine(WaitThenNote(r, null!, "other"));

        Runtime.Step(0.01f);
        Runtime.Step(0.01f);

        Assert.True(routine.IsDone);
        // This routine was started after the throwing one and still resumes in the same frame.
        Assert.Contains("other@1", r.log);
        Assert.Contains(Errors, e => e.Contains("routine broke"));
    }
}
