/*
 * Covers animation content from YAML text to bones that move. The tests load controllers and clips
 * through Assets and compare the resulting objects with what was authored, feed in broken files
 * and check the error, and finally play a skinned template end to end. Files written in a test
 * must exist before the matching load call, and the asset name is the path under its kind's folder
 * without the extension, so clips/Test/Short.yaml loads as Test/Short.
 */
using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Xunit;

namespace Rubble.Engine.Tests.Animation;

public sealed class ContentTests : AnimationTest
{
    [Fact]
    public void ControllerAndClipFilesHoldWhatTheyAuthor()
    {
        // Test/Hammer and Test/Swing are not written in this test, so they must be in place before
        // its body runs.
        var controller = Assets.Load<AnimatorController>("Test/Hammer");

        Assert.Equal(["Hit", "Walking", "AnimId"], controller.Parameters.Select(p => p.Name));
        Assert.Equal(AnimatorParameterType.Int, controller.Parameters[2].Type);
        Assert.Equal("Draw", controller.DefaultState);
        var swing = controller.States[2];
        Assert.Equal(("Swing", "Hit", 1f), (swing.Name, swing.Tag, swing.Speed));
        Assert.Equal(1.5f, swing.Transitions[0].ExitTime);
        // A transition that waits only on a condition has a null exit time, which is distinct from
        // an exit time of 0.
        Assert.Null(controller.States[0].Transitions[0].ExitTime);
        var hit = controller.States[0].Transitions[0].Conditions[0];
        Assert.Equal(("Hit", AnimatorConditionMode.If), (hit.Parameter, hit.Mode));
        var clip = swing.Clip!;
        // The state's clip and a direct load give the same instance, so a clip is shared by its
        // users rather than parsed again for each.
        Assert.Same(Assets.Load<AnimationClip>("Test/Swing"), clip);
        Assert.Equal((0.8f, false), (clip.Length, clip.Loop));
        var track = Assert.Single(clip.Tracks);
        Assert.Equal("Head", track.Path);
        // The second key is a quarter turn about X. It is compared by angle with a small tolerance
        // because rotation arithmetic in floats need not match bit for bit.
        Assert.True(AngleBetween(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), track.Rotation[1].Value) < 0.01f);
        var e = Assert.Single(clip.Events);
        Assert.Equal((0.4f, "OnImpact", "head"), (e.Time, e.Function, e.Argument));
    }

    /// <summary>
    /// The length falls back to the latest time in the file: the last key is at 0.3 and the event
    /// at 0.45, so the clip lasts 0.45.
    /// </summary>
    [Fact]
    public void ClipWithoutALengthLastsUntilItsLastKeyOrEvent()
    {
        Write("clips/Test/Short.yaml", """
            tracks:
              - { path: "", scale: [{ time: 0, value: 1 }, { time: 0.3, value: 2 }] }
            events: [{ time: 0.45, function: OnTick }]
            """);

        Assert.Equal(0.45f, Assets.Load<AnimationClip>("Test/Short").Length);
    }

    // One state with a transition to itself on the condition.
    private static string SelfOn(string condition) => $"states: [{{ name: A, transitions: [{{ to: A, conditions: [{condition}] }}] }}]";

    /// <summary>
    /// Each row holds the file to write, its YAML and a fragment of the expected message. The asset
    /// is called Bad in both folders because the test loads that fixed name, and each row breaks
    /// one rule so that its message can be told apart.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "animators/Test/Bad.yaml", "states: []", "it has no states" },
        { "animators/Test/Bad.yaml", "states: [{ name: A }, { name: A }]", "repeated name 'A'" },
        { "animators/Test/Bad.yaml", "defaultState: B\nstates: [{ name: A }]", "no state 'B'" },
        { "animators/Test/Bad.yaml", "states: [{ name: A, transitions: [{ to: C, exitTime: 1 }] }]", "leads to no state" },
        { "animators/Test/Bad.yaml", "states: [{ name: A, transitions: [{ to: A }] }]", "neither an exit time nor a condition" },
        { "animators/Test/Bad.yaml", SelfOn("{ parameter: X }"), "unknown parameter 'X'" },
        { "animators/Test/Bad.yaml", $"parameters: [{{ name: N, type: Int }}]\n{SelfOn("{ parameter: N }")}", "tests the Int 'N' with If" },
        { "animators/Test/Bad.yaml", $"parameters: [{{ name: T, type: Trigger }}]\n{SelfOn("{ parameter: T, mode: IfNot }")}", "tests the Trigger 'T' with IfNot" },
        { "animators/Test/Bad.yaml", "parameters: [{ name: B, type: Bool, default: \"yes\" }]\nstates: [{ name: A }]", "cannot start at 'yes'" },
        { "animators/Test/Bad.yaml", "states: [{ name: A, speed: -1 }]", "speeds are 0 or more" },
        { "animators/Test/Bad.yaml", "states: [{ name: A, length: 0 }]", "must last longer than 0" },
        { "animators/Test/Bad.yaml", "states: [{ name: A, clip: Test/Idle, length: 2 }]", "its clip gives its length" },
        { "clips/Test/Bad.yaml", "tracks: [{ path: Head, position: [{ time: 0.5, value: 0 }, { time: 0.2, value: 1 }] }]", "in order" },
        { "clips/Test/Bad.yaml", "length: 0.5\nevents: [{ time: 0.7, function: OnTick }]", "past the length" },
        { "clips/Test/Bad.yaml", "events: [{ time: 0.2 }]", "an event without a function" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenAnimationContentNamesItsFileAndTheProblem(string file, string yaml, string problem)
    {
        Write(file, yaml);

        var error = Assert.Throws<ContentException>(() =>
        {
            // The folder decides the asset type to request, so a row for a new kind of file needs
            // its own branch here.
            if (file.StartsWith("clips/", StringComparison.Ordinal)) Assets.Load<AnimationClip>("Test/Bad");
            else Assets.Load<AnimatorController>("Test/Bad");
        });

        // Separators are normalised because the rows use forward slashes while the reported path
        // may use the platform's own.
        Assert.EndsWith(file, error.File.Replace('\\', '/'));
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void TemplateWithAnAnimatorAndASkinnedLimbPlaysAndBendsItsOwnBones()
    {
        // The path Lower/Upper is relative to the object that carries the Animator, and the same
        // path is used for the bone reference in the template below.
        Write("clips/Test/Bend.yaml", """
            tracks:
              - { path: Lower/Upper, rotation: [{ time: 0, value: [0, 0, 0] }, { time: 1, value: [0, 0, 90] }] }
            """);
        Write("animators/Test/Bend.yaml", "states: [{ name: Bend, clip: Test/Bend }]");
        Write("templates/Test/Limb.yaml", """
            name: Limb
            components:
              - type: Animator
                Controller: Test/Bend
              - type: SkinnedMeshRenderer
                SharedMesh: skinned-cylinder
                Bones: [!ref Lower, !ref Lower/Upper]
            children:
              - name: Lower
                position: [0, -1, 0]
                children:
                  - { name: Upper, position: [0, 1, 0] }
            """);
        var template = Assets.Load<SceneObject>("Test/Limb");

        var limb = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // One second of play reaches the key at time 1, where the upper bone stands at 90 degrees.
        Runtime.RunFor(1);

        var renderer = limb.GetComponent<SkinnedMeshRenderer>()!;
        // Instantiating must repoint the bone list at the copy's own transforms. If it still held
        // the template's bones, the animated copy would not bend.
        Assert.Same(limb.Transform.Find("Lower/Upper"), renderer.Bones[1]);
        Assert.Equal(90, renderer.Bones[1]!.LocalEulerAngles.Z, 1);
        // The loaded template is shared by later instances, so playing one instance must leave its
        // pose at 0.
        Assert.Equal(0, template.Transform.Find("Lower/Upper")!.LocalEulerAngles.Z, 3);
        var mesh = renderer.SharedMesh!;
        var positions = new Vector3[mesh.VertexCount];
        // Skin needs a buffer for positions and one for normals, each as long as the vertex list;
        // the normals are not examined here.
        Assert.True(renderer.Skin(positions, new Vector3[mesh.VertexCount]));
        // The centre of the top cap, one unit above the bend, now lies one unit sideways of the limb's middle.
        var top = Array.IndexOf(mesh.Vertices, Vector3.UnitY);
        AssertNear(new Vector3(5, 0, 0) + Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(0, 0, 90)), positions[top], 1e-3f);
    }
}
