/*
 * Checks what Instantiate does with a tree of scene objects: references that point into the copied
 * tree must lead to the copied counterparts, while references to objects outside it stay as they
 * were. Holder has fields for different kinds of reference and counts its Awake calls, and
 * PoseWitness records where it stands when its callbacks run. The tests build a template, copy it
 * and look at the copy, in one case at the template too. A template that must not wake is
 * deactivated before a component is added, because adding one to an active object runs Awake.
 */
using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Scene;

public sealed class CopyTests : RuntimeTest
{
    [Serializable]
    public sealed class Slot
    {
        public string name = "";
        public SceneObject? model;
    }

    private sealed class Holder : Behaviour
    {
        public int count;
        public SceneObject? inside;
        public Transform? insideTransform;
        public Holder? sibling;
        public SceneObject? outside;
        public List<SceneObject> list = new();
        public Slot[] slots = [];
        public Slot single = new();
        /// <summary>
        /// Marked NonSerialized, so a copy is expected to start with the empty list from the
        /// initializer and not with the template's entries.
        /// </summary>
        [NonSerialized] public List<int> runtimeState = new();
        public readonly Dictionary<string, int> cache = new();
        public int awakeCalls;
        public override void Awake() => awakeCalls++;
    }

    [Fact]
    public void CopyRepointsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        // Must come before AddComponent, or Awake would run on the original and the count of 0
        // checked at the end would be 1.
        root.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Tag = "Piece";
        child.Layer = 7;
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.count = 5;
        holder.inside = child;
        holder.insideTransform = child.Transform;
        holder.sibling = childHolder;
        holder.outside = outside;
        holder.list = [child, outside];
        holder.slots = [new Slot { name = "s", model = child }];
        // Points back at the root itself, so the copy has to remap the top object as well as its
        // descendants.
        holder.single = new Slot { name = "one", model = root };
        holder.runtimeState.Add(1);
        holder.cache["x"] = 1;

        var copy = SceneObject.Instantiate(root);
        // The copy takes over the root's inactive state, so Awake waits for this call and has run
        // once when it returns.
        copy.SetActive(true);
        var c = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject;

        Assert.NotSame(root, copy);
        Assert.Equal(5, c.count);
        Assert.Same(copiedChild, c.inside);
        Assert.Same(copiedChild.Transform, c.insideTransform);
        Assert.Same(copiedChild.GetComponent<Holder>(), c.sibling);
        Assert.Same(outside, c.outside);
        Assert.Equal([copiedChild, outside], c.list);
        Assert.NotSame(holder.list, c.list);
        Assert.Same(copiedChild, c.slots[0].model);
        Assert.NotSame(holder.slots[0], c.slots[0]);
        Assert.Same(copy, c.single.model);
        Assert.Empty(c.runtimeState);
        Assert.Empty(c.cache);
        Assert.Equal(("child", "Piece", 7), (copiedChild.Name, copiedChild.Tag, copiedChild.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        // The original stays untouched and inactive, so it never woke.
        Assert.Same(child, holder.inside);
        Assert.Equal(0, holder.awakeCalls);
        Assert.Equal(1, c.awakeCalls);
    }

    [Fact]
    public void CopyUnderParentAtPoseWakesAllObjectsBeforeReturning()
    {
        var template = new SceneObject("t");
        template.SetActive(false);
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(template.Transform);
        inner.AddComponent<Holder>();
        template.SetActive(false);
        var parent = new SceneObject("parent").Transform;

        var copy = SceneObject.Instantiate(template, new Vector3(4, 0, 0), Quaternion.Identity, parent);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);

        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 0), copy.Transform.Position);
        Assert.Equal(1, copy.GetComponentInChildren<Holder>()!.awakeCalls);
    }

    private sealed class PoseWitness : Behaviour
    {
        public Vector3 awakeAt, enabledAt;
        public override void Awake() => awakeAt = Transform.Position;
        public override void OnEnable() => enabledAt = Transform.Position;
    }

    [Fact]
    public void ACopyPlacedByInstantiateIsAlreadyInPlaceWhenItWakes()
    {
        var template = new SceneObject("t");
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<PoseWitness>();
        var parent = new SceneObject("parent").Transform;
        // The offset tells world from local placement: a position of (4, 0, 0) read as local would
        // put the copy at z = 10. Read as world, the child's local (0, 1, 0) adds to it and gives
        // (4, 1, 0).
        parent.Position = new Vector3(0, 0, 10);

        var copy = SceneObject.Instantiate(template, new Vector3(4, 0, 0), Quaternion.Identity, parent);
        var witness = copy.GetComponentInChildren<PoseWitness>()!;
        // Both callbacks can only see the final position if pose and parent were set before Awake
        // ran.
        Assert.Equal(new Vector3(4, 1, 0), witness.awakeAt);
        Assert.Equal(new Vector3(4, 1, 0), witness.enabledAt);
    }
}
