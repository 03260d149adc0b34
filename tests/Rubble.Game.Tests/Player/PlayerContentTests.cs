/*
 * Loads the shipped templates, catalogue, animation sets and a level, and checks the structure
 * that game code reaches for by child index, name, tag or layer. The tests start no host and run
 * no frames; they look at the loaded objects as they are. A failure usually means that content was
 * rearranged or renamed without the code that depends on it.
 */
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The player's templates, the weapons' view models and the hammer's animation set, as the code expects them.</summary>
public sealed class PlayerContentTests : PlayerTest
{
    [Fact]
    public void TheLocalPlayersBodyCarriesTheCameraFirstAndTheViewModelBesideItsViewingObject()
    {
        var body = Assets.Load<SceneObject>("Player/LocalPlayer");
        Assert.Equal(Client.PlayerTag, body.Tag);
        Assert.NotNull(body.GetComponent<CharacterMover>());
        Assert.NotNull(body.GetComponent<PlayerController>());
        // Found by index, so the order of the children matters: the camera has to stay the body's
        // first child.
        var camera = body.Transform.GetChild(0).SceneObject;
        Assert.Equal(Camera.MainCameraTag, camera.Tag);
        Assert.NotNull(camera.GetComponent<FirstPerson>()!.Sledge!.SceneObject.GetComponent<AnimEvent>());
        // The search includes inactive objects, so the view model is found whether or not it is
        // switched on in the template.
        var viewModel = camera.GetComponentInChildren<ViewModelManager>(includeInactive: true)!;
        Assert.False(viewModel.isServer);
        Assert.Same(camera.Transform, viewModel.Transform.Parent);
        Assert.Equal("Eye", camera.Transform.GetChild(0).SceneObject.Name);
        Assert.NotNull(viewModel.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>());
        // Children 0 and 2 of the view model must carry the skinned meshes. Inserting a child
        // before them shifts the indices and fails here.
        Assert.NotNull(viewModel.Transform.GetChild(2).SceneObject.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal(StaticVars.ViewModelLayer, viewModel.Transform.GetChild(0).SceneObject.Layer);
        // The eye's camera leaves out the view model and the server's copies; another camera draws the view model.
        var eye = camera.GetComponent<Camera>()!;
        Assert.False(eye.Shows(StaticVars.ViewModelLayer) || eye.Shows(StaticVars.ServerPropLayer));
        Assert.Contains(camera.GetComponentsInChildren<Camera>(includeInactive: true), c => c.Shows(StaticVars.ViewModelLayer) && c.ClearFlags == CameraClear.Depth);
    }

    [Fact]
    public void TheServersAvatarHasTheCameraPivotFirstAndAnUndrawnServerViewModel()
    {
        var avatar = Assets.Load<SceneObject>(Server.PlayerServerInstancePath);
        var viewModel = avatar.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.GetComponent<ViewModelManager>()!;
        Assert.True(viewModel.isServer);
        Assert.Same(avatar.Transform, viewModel.Transform.Parent);
        Assert.Equal("Pivot", avatar.Transform.GetChild(0).SceneObject.Name);
        // What it draws is on the server's layer, which the host's own view leaves out; the view model's meshes are off.
        var drawn = avatar.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => SwitchedOn(r.SceneObject, avatar)).ToList();
        // Checked first because Assert.All passes on an empty list, which would hide an avatar
        // that draws nothing.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, r => Assert.Equal(StaticVars.ServerPropLayer, r.SceneObject.Layer));
        // Inactive parts are searched as well, so a collider on a part that is switched on later
        // is also found.
        Assert.Empty(avatar.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    /// <summary>
    /// Climbs from the object to the root by the parents' own ActiveSelf flags; one switched-off
    /// ancestor is enough for false. The root's own flag is not looked at. The object must lie
    /// under the root, otherwise the climb runs out of parents and throws.
    /// </summary>
    private static bool SwitchedOn(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t != root.Transform; t = t.Parent!)
        {
            if (!t.SceneObject.ActiveSelf) return false;
        }
        return true;
    }

    [Fact]
    public void EveryWeaponOfTheCatalogueHasADefinitionWithAnAnimatedViewModelAndAModel()
    {
        var db = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath);
        var weapons = db.Weapons;
        var items = db.Items.Where(i => i.Type == spawnMenuItemType.Weapon).ToList();
        Assert.True(items.Count >= 2, "the hammer and one more weapon");
        foreach (var item in items)
        {
            // Exactly one definition may carry the item's name: a missing one and a duplicate both
            // fail. The line after it checks that the definition points back to the same item
            // instance.
            var weapon = Assert.Single(weapons, w => w.WeaponName == item.ItemName);
            Assert.Same(item, weapon.Item);
            var template = weapon.ViewModel!;
            Assert.NotNull(template.GetComponent<Animator>()!.Controller);
            // Looks at direct children only and ignores case. Single throws unless exactly one
            // child has the name.
            var model = template.Transform.Children.Single(c => c.SceneObject.Name.Equals(ViewModelManager.ModelChildName, StringComparison.OrdinalIgnoreCase));
            Assert.True(model.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.HasSkin);
        }
    }

    [Theory]
    [InlineData("Tools/Sledgehammer")]
    [InlineData("Tools/Axe")]
    public void ASwingingToolsSwingIsTaggedHitAndItsImpactEventComesAtTheImpactMoment(string path)
    {
        var controller = Assets.Load<AnimatorController>(path);
        Assert.Contains(controller.Parameters, p => p is { Name: Sledgehammer.HitTrigger, Type: AnimatorParameterType.Trigger });
        Assert.Equal(Sledgehammer.HolsterTag, controller.States.Single(s => s.Name == controller.DefaultState).Tag);
        // Exactly one state may carry the hit tag, so the tag alone identifies the swing.
        var swing = controller.States.Single(s => s.Tag == Sledgehammer.HitTag);
        // The event is matched by the method's name, so renaming OnHit without changing the clips
        // fails here.
        var impact = Assert.Single(swing.Clip!.Events, e => e.Function == nameof(AnimEvent.OnHit));
        // length × normalised time × speed = clip time × speed: 1 at the event.
        Assert.Equal(Sledgehammer.ImpactMoment, impact.Time * swing.Speed, 3);
        // The event has to lie inside the clip, or the swing would end before reaching it. At a
        // speed of 2, for example, it belongs at 0.5 s, and the clip must be longer than that.
        Assert.True(impact.Time < swing.Clip.Length);
    }

    [Fact]
    public void TheStructureTestLevelHasASpawnPointAndThePlayer()
    {
        var level = Engine.Content.ContentLoader.LoadLevel(Path.Combine(Assets.ContentRoot, "levels", "TestHouses.yaml"));
        // Single also demands that only one object in the level has a MapManager; LocalGame must
        // sit on that same object.
        var map = level.Select(o => o.GetComponent<MapManager>()).Single(m => m != null)!;
        Assert.NotEmpty(map.spawnPoints);
        Assert.NotNull(map.GetComponent<LocalGame>());
        Assert.Single(level, o => o.Tag == Client.PlayerTag);
    }
}
