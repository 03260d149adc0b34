/*
 * Checks the ways to reach objects and components: lookups down and up the hierarchy, lookups by
 * tag, and messages sent by method name. BuildTree gives the tests the same four objects, with one
 * branch switched off, so each lookup can be checked for order and for how it treats inactive
 * objects. Marker doubles as the receiver of messages.
 */
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Scene;

public sealed class LookupTests : RuntimeTest
{
    private sealed class Marker : Behaviour
    {
        public int hits;
        public object? last;
        /// <summary>
        /// Called by name through SendMessage, so renaming it without changing the string in the
        /// test turns the call into an ignored message.
        /// </summary>
        public void OnShoot() => hits++;
        public void OnHit(object argument) => last = argument;
    }

    private sealed class Plain : Component
    {
    }

    /// <summary>root(Marker) / [a(Marker, inactive) / [a1(Marker)], b(Plain, Marker)]</summary>
    private static (SceneObject Root, SceneObject A, SceneObject A1, SceneObject B) BuildTree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        foreach (var o in new[] { root, a, a1, b }) o.AddComponent<Marker>();
        b.AddComponent<Plain>();
        // Only a is switched off. a1 keeps its own active flag but is inactive through its parent,
        // so both drop out of lookups for active objects.
        a.SetActive(false);
        return (root, a, a1, b);
    }

    [Fact]
    public void ChildLookupsAreInHierarchyOrderWithOrWithoutInactive()
    {
        var (root, a, a1, b) = BuildTree();

        Assert.Equal([root, b], root.GetComponentsInChildren<Marker>().Select(m => m.SceneObject));
        // A parent comes before its children and a whole branch before the next sibling, so a1
        // precedes b.
        Assert.Equal([root, a, a1, b], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.SceneObject));
        Assert.Same(b.GetComponent<Plain>(), root.GetComponentInChildren<Plain>());
        // The starting object gets no exception: a is inactive, so even its own Marker is skipped.
        Assert.Null(a.GetComponentInChildren<Marker>());
        // Nearest first, starting with the object itself.
        Assert.Same(a1.GetComponent<Marker>(), a1.GetComponentInParent<Marker>());
        Assert.Null(a1.GetComponentInParent<Plain>());
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(b.Transform);
        Assert.Same(b.GetComponent<Plain>(), deep.GetComponentInParent<Plain>());
    }

    [Fact]
    public void FindWithTagSeesOnlyActiveObjects()
    {
        var (root, a, a1, _) = BuildTree();
        a1.Tag = "Structure";
        root.Tag = "Structure";
        Assert.Equal([root], SceneObject.FindObjectsWithTag("Structure"));
        a.SetActive(true);
        // a1 comes first although root stands above it and was created earlier, so the result does
        // not follow the hierarchy.
        Assert.Equal([a1, root], SceneObject.FindObjectsWithTag("Structure"));
        a1.Tag = "Other";
        Assert.Same(root, SceneObject.FindWithTag("Structure"));
    }

    [Fact]
    public void SendMessageCallsEveryComponentWithTheMethodAndIgnoresMissingOnes()
    {
        var (_, _, _, b) = BuildTree();
        // With two Markers on b, a message that stopped at the first receiver would leave this one
        // without a hit.
        var second = b.AddComponent<Marker>();

        b.SendMessage("OnShoot");
        b.SendMessage("NoSuchHandler");
        b.SendMessage("OnHit", 42);

        Assert.All(b.GetComponents<Marker>(), m => Assert.Equal(1, m.hits));
        Assert.Equal(42, second.last);
        // The message without a handler must not be logged as an error.
        Assert.Empty(Errors);
    }
}
