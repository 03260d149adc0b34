using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Tests.Content;
using Xunit;

namespace Rubble.Engine.Tests.Animation;

/// <summary>Receives the clip events of the fixture's clips and notes what the animator showed at each call.</summary>
public sealed class EventJournal : Behaviour
{
    public readonly List<(string Handler, string? Argument, AnimatorStateInfo State, double Time)> Calls = new();
    public Action<EventJournal>? onImpact;

    public void OnImpact(string? argument)
    {
        Calls.Add((nameof(OnImpact), argument, GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0), Time.NowPrecise));
        onImpact?.Invoke(this);
    }

    public void OnTick() => Calls.Add((nameof(OnTick), null, GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0), Time.NowPrecise));
}

/// <summary>
/// A content folder with a hammer-like controller: "Draw" (tag Holster, 0.5 s without a clip) leads at its end to
/// "Idle" (a 1 s looping clip that holds Head at the origin); the trigger "Hit" leads to "Swing" (tag Hit, a 0.8 s clip
/// that lifts Head to y = 1, turns it 90 degrees about X over its first 0.4 s and calls OnImpact("head") at 0.4 s),
/// which returns to Idle at normalised time 1.5. A rig is an object "Rig" with a child "Head" and the animator.
/// </summary>
public abstract class AnimationTest : ContentTest
{
    /// <summary>Frame times the frame-rate tests run at: slower and faster than the physics step, and uneven ones.</summary>
    public static TheoryData<float> FrameTimes => new() { 1 / 30f, 1 / 60f, 1 / 144f, 0.05f, 0.13f };

    protected const string HammerController = """
        parameters:
          - { name: Hit, type: Trigger }
          - { name: Walking, type: Bool, default: "true" }
          - { name: AnimId, type: Int, default: "3" }
        defaultState: Draw
        states:
          - name: Idle
            clip: Test/Idle
            transitions:
              - to: Swing
                conditions: [{ parameter: Hit }]
          - name: Draw
            tag: Holster
            length: 0.5
            transitions:
              - { to: Idle, exitTime: 1 }
          - name: Swing
            tag: Hit
            clip: Test/Swing
            transitions:
              - { to: Idle, exitTime: 1.5 }
        """;

    protected AnimationTest()
    {
        Write("clips/Test/Idle.yaml", """
            length: 1
            loop: true
            tracks:
              - path: Head
                position: [{ time: 0, value: [0, 0, 0] }]
                rotation: [{ time: 0, value: [0, 0, 0] }]
            """);
        Write("clips/Test/Swing.yaml", """
            length: 0.8
            tracks:
              - path: Head
                position: [{ time: 0, value: [0, 1, 0] }]
                rotation:
                  - { time: 0, value: [0, 0, 0] }
                  - { time: 0.4, value: [90, 0, 0] }
            events:
              - { time: 0.4, function: OnImpact, argument: head }
            """);
        Write("animators/Test/Hammer.yaml", HammerController);
    }

    /// <summary>A rig playing the controller at the path, with an <see cref="EventJournal"/>.</summary>
    protected static (Animator Animator, Transform Head, EventJournal Journal) Rig(string controller = "Test/Hammer")
    {
        var rig = new SceneObject("Rig");
        var head = new SceneObject("Head");
        head.Transform.SetParent(rig.Transform);
        var animator = rig.AddComponent<Animator>();
        animator.Controller = Assets.Load<AnimatorController>(controller);
        return (animator, head.Transform, rig.AddComponent<EventJournal>());
    }

    /// <summary>Writes a controller file and returns its asset path.</summary>
    protected string Controller(string name, string yaml)
    {
        Write($"animators/Test/{name}.yaml", yaml);
        return $"Test/{name}";
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1)) * 180 / MathF.PI;
}
