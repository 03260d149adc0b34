/*
 * Plays small controllers and clips written as YAML through the engine's frame loop and checks the
 * animator's states, parameters, events and poses against times worked out by hand. A test builds
 * a rig, sets parameters, advances the shared clock through Runtime, then reads the state info,
 * the journal or Head's transform. Many numbers rest on the base class's hammer controller: 0.6 s
 * gets past Draw's 0.5 s into Idle, where Hit can start Swing. Where the frame time varies,
 * expectations are computed from it or from the clock, so results may not depend on how time is
 * cut up.
 */
using System.Globalization;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Xunit;

namespace Rubble.Engine.Tests.Animation;

public sealed class AnimatorTests : AnimationTest
{
    /// <summary>
    /// Allows for the rounding that builds up when float frame times are summed and compared with
    /// exact values.
    /// </summary>
    private const double Tolerance = 1e-5;

    /// <summary>
    /// Advances by an exact number of frames, for tests whose arithmetic counts frames rather than
    /// seconds.
    /// </summary>
    private static void Steps(int frames, float dt)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void StateInfoFollowsTheClockAcrossAnExitTimeAtEveryFrameTime(float dt)
    {
        var (animator, _, _) = Rig();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Draw") && info.IsTag("Holster"), info.ToString());
        Assert.Equal((0f, 0.5f, 1f), (info.normalizedTime, info.length, info.speed));

        // Summed separately from the engine's clock. Within the tolerance of 0.5 s neither branch
        // below checks anything, since rounding may put that frame on either side of the exit.
        double played = 0;
        while (played < 1.6)
        {
            Runtime.Step(dt);
            played += dt;
            info = animator.GetCurrentAnimatorStateInfo(0);
            if (played < 0.5 - Tolerance)
            {
                Assert.True(info.IsName("Draw"), $"{played}: {info}");
                Assert.Equal(played / 0.5, info.normalizedTime, Tolerance);
            }
            else if (played > 0.5 + Tolerance)
            {
                // Draw ends within the frame; Idle has the rest of it.
                Assert.True(info.IsName("Idle") && info.IsTag("") && info.loop, $"{played}: {info}");
                // Idle lasts 1 s, so its normalised time equals its seconds. At 0.13 s a frame,
                // the fourth frame ends at 0.52 and Idle must read 0.02, not 0. The loop runs to
                // 1.6 s, so the value must also pass 1 without wrapping.
                Assert.Equal(played - 0.5, info.normalizedTime, Tolerance);
            }
        }
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void SwingStartsInTheFrameOfItsTriggerAndPlaysOneSecondBeforeItsImpactAtEveryFrameTime(float dt)
    {
        var (animator, _, _) = Rig();
        Runtime.RunFor(0.6f, dt);
        animator.SetTrigger("Hit");

        Runtime.Step(dt);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("Hit"), info.ToString());
        // The swing gets the whole frame in which its trigger is seen: at 0.05 s a frame this is
        // 0.05 / 0.8 = 0.0625.
        Assert.Equal(dt / 0.8, info.normalizedTime, Tolerance);
        // The transition has used the trigger up, so the swing cannot start a second time from it.
        Assert.False(animator.GetBool("Hit"));

        // The impact rule of a 0.8 s swing: length x normalised time x speed reaches 1 at normalised time 1.25.
        while (info.length * info.normalizedTime * info.speed < 1)
        {
            Runtime.Step(dt);
            info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsTag("Hit"), info.ToString());
        }
        // The product is the seconds spent in the swing, so the first value to reach 1 overshoots
        // by less than one frame. Even 1.13 s, with the longest frame, comes before the swing's
        // exit at 1.5 x 0.8 = 1.2 s.
        Assert.InRange(info.length * info.normalizedTime * info.speed, 1 - Tolerance, 1 + dt + Tolerance);
        Assert.True(info.normalizedTime >= 1.25 - Tolerance);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void ClipEventCallsItsHandlerOnceAtItsMomentAtEveryFrameTime(float dt)
    {
        var (animator, _, journal) = Rig();
        Runtime.RunFor(0.6f, dt);
        animator.SetTrigger("Hit");

        // Long enough to play the event at 0.4 s and the return to Idle at 1.2 s, so a repeated
        // call on leaving would show too.
        Runtime.RunFor(1.5f, dt);

        var call = Assert.Single(journal.Calls);
        Assert.Equal(("OnImpact", "head"), (call.Handler, call.Argument));
        // The handler sees the state at the event's own time, whatever the frame.
        Assert.True(call.State.IsTag("Hit"));
        // The event lies at 0.4 s of a 0.8 s clip, hence 0.5.
        Assert.Equal(0.5, call.State.normalizedTime, Tolerance);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void LoopingClipCallsItsEventsEveryPlayThroughAtEveryFrameTime(float dt)
    {
        // The events are listed out of time order on purpose of the check below: calls must come
        // by time, not by their place in the file.
        Write("clips/Test/Ticks.yaml", """
            length: 0.25
            loop: true
            events:
              - { time: 0.125, function: OnTick }
              - { time: 0, function: OnTick }
            """);
        var (_, _, journal) = Rig(Controller("Spin", """
            states:
              - { name: Spin, clip: Test/Ticks }
            """));

        Runtime.RunFor(0.9f, dt);

        // Events at 0, 0.125, 0.25, ... up to the time played; the one at 0 comes on entering.
        var expected = (int)Math.Floor(Time.NowPrecise / 0.125) + 1;
        // The count comes from the clock because a frame time need not divide 0.9 s. A clock at
        // 0.9 gives 0.9 / 0.125 = 7.2, so seven events after the one on entering, eight in all.
        // Successive events are half a clip apart, which makes the k-th fall at k x 0.5.
        Assert.Equal(expected, journal.Calls.Count);
        for (var k = 0; k < expected; k++) Assert.Equal(k * 0.5, journal.Calls[k].State.normalizedTime, Tolerance);
    }

    [Fact]
    public void OneLongFramePlaysEveryTransitionAndEventOfTheShortOnesInOrder()
    {
        var (animator, head, journal) = Rig();
        animator.SetTrigger("Hit");

        // Draw ends at 0.5 s and the waiting trigger starts the swing; its event comes at 0.9 s and it returns to
        // Idle at 0.5 + 1.5 x 0.8 = 1.7 s.
        Runtime.Step(3f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"), info.ToString());
        // Of the 3 s, 1.7 are gone when Idle starts again, which leaves 1.3 s of a 1 s clip.
        Assert.Equal(1.3, info.normalizedTime, Tolerance);
        var call = Assert.Single(journal.Calls);
        Assert.Equal(0.5, call.State.normalizedTime, Tolerance);
        // The pose belongs to the state the frame ends in: Idle holds Head at the origin, while
        // the swing passed through on the way would have left it at y = 1.
        AssertNear(System.Numerics.Vector3.Zero, head.LocalPosition);
    }

    [Theory]
    [InlineData(false, "Swing")]
    [InlineData(true, "Idle")]
    public void TriggerWaitsUntilATransitionUsesItUnlessItIsReset(bool reset, string stateAfterDraw)
    {
        var (animator, _, _) = Rig();
        animator.SetTrigger("Hit");
        // Draw still has 0.2 s to go here, so the trigger must stay set with nothing to use it.
        Runtime.RunFor(0.3f);
        Assert.True(animator.GetBool("Hit"), "no transition out of Draw tests the trigger");
        if (reset) animator.ResetTrigger("Hit");

        // At about 0.7 s Draw has ended. With the trigger still set, Idle is left at once for
        // Swing, which has about 1 s left before its own exit.
        Runtime.RunFor(0.4f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(stateAfterDraw));
        // Holds in both cases, once because Swing's transition used the trigger and once because
        // it was reset.
        Assert.False(animator.GetBool("Hit"));
    }

    [Theory]
    [InlineData("Bool", "If", 0, 0, 1, "B")]
    [InlineData("Bool", "If", 0, 0, 0, "A")]
    [InlineData("Bool", "IfNot", 0, 1, 0, "B")]
    [InlineData("Bool", "IfNot", 0, 1, 1, "A")]
    [InlineData("Int", "Equal", 2, 0, 2, "B")]
    [InlineData("Int", "Equal", 2, 0, 3, "A")]
    [InlineData("Int", "NotEqual", 2, 2, 3, "B")]
    [InlineData("Int", "NotEqual", 2, 2, 2, "A")]
    [InlineData("Int", "Greater", 2, 2, 3, "B")]
    [InlineData("Int", "Greater", 2, 2, 2, "A")]
    [InlineData("Int", "Less", 2, 2, 1, "B")]
    [InlineData("Int", "Less", 2, 2, 2, "A")]
    public void ConditionOnABoolOrIntegerLeadsOnAtOnceWhenItHolds(string type, string mode, int value, int start, int set, string expected)
    {
        // The starting value has to fail the condition, or A would be left before the parameter is
        // set. The rows therefore start at the boundary or opposite value, such as 2 for Greater
        // 2.
        var initial = type == "Bool" ? (start != 0 ? "true" : "false") : start.ToString(CultureInfo.InvariantCulture);
        // No defaultState is given, so play starts in A, the first state listed. In this raw
        // string double braces insert values and single ones are YAML.
        var (animator, _, _) = Rig(Controller("Gate", $$"""
            parameters:
              - { name: P, type: {{type}}, default: "{{initial}}" }
            states:
              - name: A
                transitions:
                  - to: B
                    conditions: [{ parameter: P, mode: {{mode}}, value: {{value}} }]
              - name: B
            """));
        Runtime.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"), "the condition held at the starting value");

        if (type == "Bool") animator.SetBool("P", set != 0);
        else animator.SetInteger("P", set);
        Runtime.Step(0.1f);

        Assert.Equal(set, type == "Bool" ? (animator.GetBool("P") ? 1 : 0) : animator.GetInteger("P"));
        // B has neither a clip nor a length and counts as 1 s long, so the 0.1 s step reads as
        // 0.1.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(expected), info.ToString());
        // Parameters set before the frame's pass take effect at its start: B has the whole frame.
        if (expected == "B") Assert.Equal(0.1, info.normalizedTime, Tolerance);
    }

    /// <summary>
    /// A counts as 1 s long, so its exit time is 0.5 s. Go set at 0.2 s has to wait for that
    /// moment; set at 0.8 s, after it has passed, it lets A go at once.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.5)]
    [InlineData(0.8, 0.8)]
    public void ExitTimeTransitionWaitsForItsTimeAndItsCondition(double goAt, double leavesAt)
    {
        var (animator, _, _) = Rig(Controller("Late", """
            parameters: [{ name: Go, type: Bool }]
            states:
              - name: A
                transitions:
                  - { to: B, exitTime: 0.5, conditions: [{ parameter: Go }] }
              - { name: B, length: 4 }
            """));
        const float dt = 0.1f;
        Runtime.RunFor((float)goAt, dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        animator.SetBool("Go", true);

        Runtime.RunFor(1, dt);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("B"), info.ToString());
        // Multiplying by B's length of 4 gives seconds spent in B. With Go set at 0.8 the clock
        // ends near 1.8, so B has played 1 s and its normalised time is 0.25.
        Assert.Equal(Time.NowPrecise - leavesAt, info.normalizedTime * 4, 1e-4);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.13f)]
    public void FadeMovesFromThePoseAtItsStartToTheNextStateAndReportsBothStates(float dt)
    {
        const string hit = "conditions: [{ parameter: Hit }]";
        // The added line is indented by eight spaces to become a key of the same transition. If
        // the wording in HammerController changes, Replace finds nothing, no fade is made and the
        // IsInTransition check fails.
        Write("animators/Test/Fade.yaml", HammerController.Replace(hit, hit + "\n        duration: 0.2"));
        var (animator, head, _) = Rig("Test/Fade");
        Runtime.RunFor(0.6f, dt);
        animator.SetTrigger("Hit");

        Runtime.Step(dt);

        Assert.True(animator.IsInTransition(0));
        // During a fade the state being left stays the current one, and the state being entered is
        // reported as next, with its own time already running.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("Swing"), next.ToString());
        Assert.Equal(dt / 0.8, next.normalizedTime, Tolerance);
        // Head goes from Idle's y = 0 towards Swing's y = 1 over the 0.2 s.
        Assert.Equal(dt / 0.2, head.LocalPosition.Y, 1e-4);

        // With the step before it this exceeds the 0.2 s fade, so Swing becomes the current state
        // and there is no next one.
        Runtime.RunFor(0.2f, dt);

        Assert.False(animator.IsInTransition(0));
        Assert.Equal(default, animator.GetNextAnimatorStateInfo(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Swing"));
        Assert.Equal(1, head.LocalPosition.Y, 1e-4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void SpeedScalesNormalisedTimeButNotLength(float speed)
    {
        // Invariant formatting writes 0.5 with a point in every culture, as the YAML needs.
        var (animator, _, _) = Rig(Controller("Speed", FormattableString.Invariant($"states: [{{ name: S, length: 2, speed: {speed} }}]")));

        Runtime.RunFor(0.5f, 0.1f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((2f, speed), (info.length, info.speed));
        // Half a second at speed 2 plays 1 s of the 2 s state, giving 0.5; at speed 0.5 it gives
        // 0.125.
        Assert.Equal(0.5 * speed / 2, info.normalizedTime, Tolerance);
    }

    [Fact]
    public void AnimatorPosesAfterUpdateAndBeforeLateUpdate()
    {
        var (animator, head, _) = Rig();
        var probe = animator.SceneObject.AddComponent<PoseProbe>();
        probe.head = head;
        Runtime.RunFor(0.6f);
        animator.SetTrigger("Hit");
        // Drops the frames spent reaching Idle, leaving just the one in which the swing starts.
        probe.seen.Clear();

        Runtime.Step(1 / 60f);

        // Update still sees Idle's y = 0, and LateUpdate of the same frame already sees Swing's y
        // = 1, so the pose is applied between them.
        Assert.Equal([("Update", 0f), ("LateUpdate", 1f)], probe.seen);
    }

    private sealed class PoseProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since both callbacks read it without a check.
        /// </summary>
        public Transform? head;
        public List<(string, float)> seen = new();
        public override void Update() => seen.Add(("Update", head!.LocalPosition.Y));
        public override void LateUpdate() => seen.Add(("LateUpdate", head!.LocalPosition.Y));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisabledOrInactiveAnimatorHoldsItsStateUntilItRunsAgain(bool deactivateObject)
    {
        var (animator, _, _) = Rig();
        Steps(3, 0.1f);
        if (deactivateObject) animator.SceneObject.SetActive(false);
        else animator.Enabled = false;

        Steps(10, 0.1f);
        // Three frames of 0.1 s are 0.6 of Draw's 0.5 s; the ten frames while switched off add
        // nothing.
        Assert.Equal(0.6, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, Tolerance);

        if (deactivateObject) animator.SceneObject.SetActive(true);
        else animator.Enabled = true;
        Steps(3, 0.1f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"), info.ToString());
        // Play resumes from 0.3 s: three more frames make 0.6 s, which is 0.1 s into Idle.
        Assert.Equal(0.1, info.normalizedTime, Tolerance);
    }

    [Fact]
    public void ADifferentControllerStartsAfreshAndTheSameOneKeepsPlaying()
    {
        Write("animators/Test/Other.yaml", HammerController);
        var (animator, _, _) = Rig();
        // Both values differ from the controller's defaults of 3 and true, so a reset can be told
        // from values that were kept.
        animator.SetInteger("AnimId", 7);
        animator.SetBool("Walking", false);
        Runtime.RunFor(0.6f, 0.1f);

        animator.Controller = Assets.Load<AnimatorController>("Test/Hammer");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(7, animator.GetInteger("AnimId"));

        animator.Controller = Assets.Load<AnimatorController>("Test/Other");
        // Equal YAML does not make it the same controller: the other asset starts again in Draw
        // with default parameters, before any frame has run.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Draw") && info.normalizedTime == 0, info.ToString());
        Assert.Equal((3, true), (animator.GetInteger("AnimId"), animator.GetBool("Walking")));
    }

    [Fact]
    public void WithoutAControllerStateInfoIsEmptyAndParametersAreReportedOnceAndIgnored()
    {
        var (animator, _, _) = Rig();
        animator.Controller = null;

        animator.SetTrigger("Hit");
        animator.SetInteger("AnimId", 2);
        Runtime.RunFor(1);

        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag(""));
        Assert.Equal(0, animator.GetInteger("AnimId"));
        // Two setters with different names give one warning, so a missing controller is reported
        // once, not once per parameter.
        Assert.Single(Warnings);
    }

    [Fact]
    public void UnknownOrMistypedParameterIsReportedOncePerNameAndChangesNothing()
    {
        var (animator, _, _) = Rig();

        animator.SetInteger("Nope", 1);
        animator.SetInteger("Nope", 2);
        animator.SetBool("AnimId", true);
        animator.SetBool("Hit", true);
        Assert.False(animator.GetBool("Hit"), "a trigger reads as a bool");

        // One for Nope, though set twice, and one each for AnimId and Hit, which exist but are not
        // of type Bool. Reading the trigger through GetBool adds none.
        Assert.Equal(3, Warnings.Count);
        Assert.Contains(Warnings, w => w.Contains("no Int parameter 'Nope'"));
        Assert.Equal(3, animator.GetInteger("AnimId"));
    }

    [Fact]
    public void CopyOfARigStartsFromTheDefaultStateAndMovesItsOwnTransforms()
    {
        var (animator, head, _) = Rig();
        animator.SetInteger("AnimId", 9);
        Runtime.RunFor(0.6f);

        // The copy shares the controller asset but takes over neither the state reached nor the
        // parameter set to 9.
        var copy = SceneObject.Instantiate(animator.SceneObject).GetComponent<Animator>()!;

        Assert.Same(animator.Controller, copy.Controller);
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Draw"));
        Assert.Equal(3, copy.GetInteger("AnimId"));
        Runtime.RunFor(0.6f);
        copy.SetTrigger("Hit");
        Runtime.Step(1 / 60f);
        Assert.Equal(1, copy.Transform.Find("Head")!.LocalPosition.Y, 1e-4);
        // Both rigs ran the same frames, but the trigger went to the copy alone, so the first
        // rig's Head must still be in Idle's pose.
        Assert.Equal(0, head.LocalPosition.Y, 1e-4);
    }

    [Fact]
    public void HandlerThatDeactivatesTheRigEndsThePassWithoutMovingIt()
    {
        var (animator, head, journal) = Rig();
        var atImpact = System.Numerics.Quaternion.Zero;
        journal.onImpact = j =>
        {
            atImpact = head.LocalRotation;
            j.SceneObject.SetActive(false);
        };
        Runtime.RunFor(0.6f, 0.1f);
        animator.SetTrigger("Hit");

        Runtime.RunFor(1, 0.1f);

        Assert.Single(journal.Calls);
        Assert.False(animator.SceneObject.ActiveSelf);
        // Head had already turned when the handler ran, so the equality below is not just two
        // untouched rotations. It shows that nothing was posed after the rig was switched off.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, atImpact);
        Assert.Equal(atImpact, head.LocalRotation);
        Assert.Empty(Errors);
    }

    [Fact]
    public void HandlerThatSwapsTheControllerHasTheNewOneStartOnTheNextFrame()
    {
        Write("animators/Test/Other.yaml", HammerController);
        var (animator, _, journal) = Rig();
        journal.onImpact = _ => animator.Controller = Assets.Load<AnimatorController>("Test/Other");
        Runtime.RunFor(0.6f, 0.1f);
        animator.SetTrigger("Hit");

        // The impact comes 0.4 s into the swing, which leaves the new controller about a frame,
        // far less than the 0.5 s it needs to leave Draw.
        Runtime.RunFor(0.5f, 0.1f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Same(Assets.Load<AnimatorController>("Test/Other"), animator.Controller);
        Assert.True(info.IsName("Draw"), info.ToString());
        Assert.Single(journal.Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingTrackTargetIsReportedOnceAndTheOtherTracksStillMove()
    {
        // The track without a target comes first, so the second one moves only if the missing one
        // is passed over.
        Write("clips/Test/Lost.yaml", """
            tracks:
              - { path: Arm/Hand, position: [{ time: 1, value: [1, 1, 1] }] }
              - { path: Head, position: [{ time: 1, value: [0, 2, 0] }] }
            """);
        var (_, head, _) = Rig(Controller("Lost", "states: [{ name: S, clip: Test/Lost }]"));

        Runtime.RunFor(0.5f);

        // The only key lies at 1 s, yet its value already applies at 0.5 s: a track holds its
        // first key before that key's time.
        Assert.Equal(2, head.LocalPosition.Y, 1e-4);
        var warning = Assert.Single(Warnings);
        Assert.Contains("'Arm/Hand'", warning);
    }

    [Fact]
    public void OnlyTheBaseLayerExists()
    {
        var (animator, _, _) = Rig();

        // An index on either side of 0 throws, unlike a missing controller, which gives an empty
        // info.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.IsInTransition(-1));
    }
}
