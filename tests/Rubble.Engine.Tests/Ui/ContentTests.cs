/*
 * Writes a panel template to a temporary content folder, loads it through Assets, and works an
 * instantiated copy with clicks, typing and a drag. The actions in the template call methods of
 * the copy's Console, which appends a line for each call, so one list shows in order which actions
 * ran. The content root is shared state, so it is swapped before loading and put back afterwards.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class ContentTests : UiTest
{
    /// <summary>
    /// The template names this class and its methods as plain strings, so a rename here must be
    /// repeated in Panel.
    /// </summary>
    public sealed class Console : Behaviour
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// The action's Object entry arrives as the argument, which is how the typed text gets
        /// here.
        /// </summary>
        public void SendCommandFromField(InputField field) => Lines.Add("command " + field.Text);
        public void OnDragBegin() => Lines.Add("drag begin");
        public void Toggle() => Lines.Add("toggle");
    }

    private const string Panel = """
        name: Panel
        components:
          - type: Canvas
          - type: UiRect
        children:
          - name: Console
            components:
              - type: Console
          - name: Toggle
            components:
              - type: UiRect
                Anchor: [0, 0]
                Pivot: [0, 0]
                AnchoredPosition: [10, 10]
                SizeDelta: [100, 40]
              - type: Image
                Color: "#336699"
                Picture: Icons/Dot
              - type: Button
                OnClick:
                  Actions:
                    - { Target: !ref Console, Method: Toggle }
          - name: Field
            components:
              - type: UiRect
                Anchor: [0.5, 0.5]
                SizeDelta: [200, 30]
              - type: Image
              - type: InputField
                OnSubmit:
                  Actions:
                    - { Target: !ref Console, Method: SendCommandFromField, Object: !ref Field }
          - name: Title
            components:
              - type: UiRect
                Anchor: [0.5, 1]
                Pivot: [0.5, 1]
                SizeDelta: [300, 30]
              - type: Image
              - type: PointerActions
                BeginDrag:
                  Actions:
                    - { Target: !ref Console, Method: OnDragBegin }
        """;

    [Fact]
    public void WidgetsAndTheirActionsLoadFromContentAndWorkInACopy()
    {
        using var folder = new TempFolder();
        folder.Write("levels.yaml", "levels: []\n");
        folder.Write("templates/Ui/Panel.yaml", Panel);
        // A PNG signature and header of a 1 x 1 image: the engine reads no more of it.
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(folder.Path, "textures/Icons")).FullName + "/Dot.png",
            [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1, 0, 0, 0, 1]);
        // The root is static and outlives this test, so finally restores it even when an assertion
        // throws.
        var previousRoot = Assets.ContentRoot;
        Assets.UseContentRoot(folder.Path);
        try
        {
            LoadAndUse();
        }
        finally
        {
            Assets.UseContentRoot(previousRoot);
        }
    }

    private void LoadAndUse()
    {

        // The log is read from the copy's Console, so the last assertion holds only if the copy's
        // actions target that component.
        var copy = SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/Panel"));
        Frame();
        var console = copy.GetComponentInChildren<Console>()!;
        var image = copy.Transform.Find("Toggle")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("Icons/Dot", image.Picture!.Path);
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f), image.Color);

        // Toggle covers (10, 10) to (110, 50), so this point presses it; the next click focuses
        // Field at the centre of a 1280x720 screen.
        Click(new Vector2(50, 30));
        Click(new Vector2(640, 360));
        Type("clear", Rubble.Engine.Inputs.Key.Enter);
        // Title is the strip from (490, 690) to (790, 720). The press starts on it and the move of
        // about 85 pixels begins the drag.
        MouseDown(new Vector2(640, 710));
        MouseTo(new Vector2(700, 650));
        MouseUp();
        Assert.Equal(["toggle", "command clear", "drag begin"], console.Lines);
    }
}
