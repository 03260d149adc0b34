/*
 * Tests the path from YAML files to loaded objects. Each test writes files into the temporary
 * content folder, loads them through Assets and compares the result with the text. Together they
 * cover the conversion of values, templates nested in templates, references between objects, data
 * assets, and the errors for broken or missing files. Loaded templates are shared prototypes, and
 * only SceneObject.Instantiate turns one into a live object.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Xunit;

namespace Rubble.Engine.Tests.Content;

public sealed class ContentLoaderTests : ContentTest
{
    [Fact]
    public void TemplateSetsObjectsComponentsAndEveryKindOfValue()
    {
        Write("templates/Things/Box.yaml", """
            name: Box
            tag: StructurePiece
            layer: 3
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Sample
                count: 7
                radius: 0.35
                label: "hello: world"
                flag: true
                offset: [0.5, -1, 2]
                tint: "#FF000080"
                flavour: spicy
                numbers: [1, 2, 3]
                words: [a, b]
                target: !ref Inner
                targetTransform: !ref Inner
                other: !ref Inner
                targets: [!ref ., !ref Inner]
                _hidden: 9
                speed: 4.5
            children:
              - name: Inner
                active: false
                components:
                  - type: Sample
            """);

        var box = Assets.Load<SceneObject>("Things/Box");

        Assert.True(box.IsPrototype);
        // A second load returns the same prototype, so a change made to it would be seen by
        // everyone who loads that path.
        Assert.Same(box, Assets.Load<SceneObject>("Things/Box"));
        Assert.Equal(("Box", "StructurePiece", 3), (box.Name, box.Tag, box.Layer));
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        // A yaw of 90 degrees turns forward from +Z to +X; the tolerance absorbs the rounding of
        // the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, box.Transform.Forward) < 1e-5f);
        var s = box.GetComponent<Sample>()!;
        var inner = box.Transform.GetChild(0).SceneObject;
        Assert.Equal((7, 0.35f, "hello: world", true), (s.count, s.radius, s.label, s.flag));
        Assert.Equal(new Vector3(0.5f, -1, 2), s.offset);
        // The last two hex digits are the alpha, 80 in hex being 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal(Flavour.Spicy, s.flavour);
        Assert.Equal([1, 2, 3], s.numbers);
        Assert.Equal(["a", "b"], s.words);
        // The same reference to Inner is resolved by the type of the field: the object itself, its
        // transform, or its Sample component.
        Assert.Same(inner, s.target);
        Assert.Same(inner.Transform, s.targetTransform);
        Assert.Same(inner.GetComponent<Sample>(), s.other);
        // A dot refers to the root of the file, so the list holds the box and then its child.
        Assert.Equal([box, inner], s.targets);
        // Content reaches the private field by its exact name, and the property Speed through the
        // key speed in lower case.
        Assert.Equal((9, 4.5f), (s.Hidden, s.Speed));
        Assert.False(inner.ActiveSelf);
    }

    [Fact]
    public void InstancesOfTemplatesTakeOverridesAndCopiesRepointReferences()
    {
        Write("templates/Plate.yaml", """
            name: Plate
            components:
              - type: Sample
                count: 1
                target: !ref Quarter
            children:
              - name: Quarter
            """);
        Write("templates/Wall.yaml", """
            name: Wall
            children:
              - template: Plate
                name: "1"
                position: [0, 1, 0]
                components:
                  - type: Sample
                    count: 5
                set:
                  Quarter: { tag: Small }
              - template: Plate
                name: "2"
            """);

        var wall = Assets.Load<SceneObject>("Wall");
        var first = wall.Transform.GetChild(0).SceneObject;
        var second = wall.Transform.GetChild(1).SceneObject;

        Assert.Equal(("1", 5, new Vector3(0, 1, 0)), (first.Name, first.GetComponent<Sample>()!.count, first.Transform.LocalPosition));
        // The Sample entry given for the instance changes the component that came from Plate
        // instead of adding a second one.
        Assert.Single(first.Components);
        Assert.Equal(1, second.GetComponent<Sample>()!.count);
        Assert.Equal("Small", first.Transform.GetChild(0).SceneObject.Tag);
        // The set block of the first instance reaches its own Quarter only; neither the second
        // instance nor the Plate template it came from takes on the tag.
        Assert.Equal("Untagged", second.Transform.GetChild(0).SceneObject.Tag);
        // Each instance's reference points inside that instance.
        Assert.Same(first.Transform.GetChild(0).SceneObject, first.GetComponent<Sample>()!.target);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Sample>()!.target);

        // Instantiating copies the whole tree, so the references must be moved once more, from the
        // children of the prototype to those of the copy.
        var live = SceneObject.Instantiate(wall);
        var liveFirst = live.Transform.GetChild(0).SceneObject;
        Assert.False(live.IsPrototype);
        Assert.Same(liveFirst.Transform.GetChild(0).SceneObject, liveFirst.GetComponent<Sample>()!.target);
        // Exactly one call shows that the copy was awakened once and that no count came along from
        // the prototype.
        Assert.Equal(1, liveFirst.GetComponent<Sample>()!.awakeCalls);
    }

    [Theory]
    [InlineData("name: A\ncomponents:\n  - type: Nope\n", 3, "unknown component type 'Nope'")]
    [InlineData("name: A\ncomponents:\n  - type: Sample\n    nothing: 1\n", 4, "Sample has no field 'nothing'")]
    [InlineData("name: A\ncomponents:\n  - type: Sample\n    count: lots\n", 4, "expected a number of type Int32, found 'lots'")]
    [InlineData("name: A\ncomponents:\n  - type: Sample\n    offset: [1, 2]\n", 4, "expected a list of 3 numbers")]
    [InlineData("name: A\ncomponents:\n  - type: Sample\n    flavour: sour\n", 4, "expected one of Plain, Spicy, found 'sour'")]
    [InlineData("name: A\ncomponents:\n  - type: Sample\n    target: !ref Missing\n", 4, "no object 'Missing' in this file")]
    [InlineData("name: A\nposition: [1, 2, 3\nlayer: 1\n", 2, "malformed YAML")]
    [InlineData("name: A\nlayer: 40\n", 2, "a layer from 0 to 31")]
    [InlineData("name: A\ncolour: red\n", 2, "unknown key 'colour'")]
    [InlineData("name: A\nchildren:\n  - template: Absent\n", 3, "Asset 'Absent' (SceneObject) not found")]
    public void BrokenFilesNameFileLineAndWhatWasExpected(string yaml, int line, string problem)
    {
        Write("templates/Broken.yaml", yaml);

        var e = Assert.Throws<ContentException>(() => Assets.Load<SceneObject>("Broken"));

        // Only the end of the path is compared, since the temporary folder in front of it is not
        // known in advance.
        Assert.EndsWith(Path.Combine("content", "templates", "Broken.yaml"), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        // The message opens with file, line and colons, so the place can be read from the text
        // alone.
        Assert.StartsWith(e.File + ":" + line + ":", e.Message);
    }

    [Fact]
    public void DataAssetsLoadFieldsIncludingListsOfPlainRecordsAndTemplateReferences()
    {
        Write("templates/Props/Chair.yaml", "name: Chair\n");
        Write("data/Catalogue.yaml", """
            title: Base kit
            entries:
              - name: Chair
                model: Props/Chair
                weight: 2.5
              - name: Empty
            """);

        var catalogue = Assets.Load<Catalogue>("Catalogue");

        Assert.Equal(("Catalogue", "Base kit"), (catalogue.Path, catalogue.title));
        Assert.Equal(["Chair", "Empty"], catalogue.entries.Select(e => e.name));
        // The field holds a plain path in the YAML, and its type makes the loader treat that as a
        // template. It yields the very prototype that a direct load returns.
        Assert.Same(Assets.Load<SceneObject>("Props/Chair"), catalogue.entries[0].model);
        // Keys left out keep the default of the field, here null.
        Assert.Null(catalogue.entries[1].model);
        Assert.Equal(2.5f, catalogue.entries[0].weight);
        // The flag is set by OnLoaded, so this shows that the loader calls the hook on data
        // assets.
        Assert.True(catalogue.loadedCalled);
    }

    [Fact]
    public void MissingAssetNamesTheExpectedFile()
    {
        // The slash in the asset path becomes a folder, and the error names the file that would
        // have to exist. TryLoad reports the same absence as null, for callers that can do without
        // the asset.
        var e = Assert.Throws<AssetNotFoundException>(() => Assets.Load<SceneObject>("No/Such"));
        Assert.Contains(Path.Combine("templates", "No", "Such.yaml"), e.Message);
        Assert.Null(Assets.TryLoad<SceneObject>("No/Such"));
    }
}
