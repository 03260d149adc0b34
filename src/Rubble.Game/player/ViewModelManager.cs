using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Animation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// The animated model of the held tool. The local player's (<see cref="isServer"/> false) is drawn in front of its
/// camera; the one in a player's avatar on the server is never drawn, but its animation runs and its tool behaviour
/// is the one that changes the world. <see cref="SetViewmodel"/> swaps the model, the animation set and the tool
/// behaviour. Layout: child 0 carries the hands' skinned mesh, child 2 the tool's; the parent's first child is the
/// viewing object, whose position and forward are the player's eye and view direction. The local view model sways
/// slightly: it bobs with the steps while the player walks and trails the view when it turns, never farther than
/// <see cref="maxSway"/> from its rest, and it rests exactly where it was placed while the player stands still.
/// </summary>
public sealed class ViewModelManager : Behaviour
{
    /// <summary>The child of a weapon's view-model template whose skinned mesh is the tool (letter case ignored).</summary>
    public const string ModelChildName = "model";

    /// <summary>The local view model of the level.</summary>
    public static ViewModelManager? instance
    {
        get => LevelState.Current.Player.ViewModel;
        private set => LevelState.Current.Player.ViewModel = value;
    }

    /// <summary>Set on the view model inside a player's avatar on the server.</summary>
    public bool isServer;

    [NonSerialized] public SkinnedMeshRenderer? handsModel;
    [NonSerialized] public SkinnedMeshRenderer? weaponModel;
    [NonSerialized] public Animator? anim;

    /// <summary>The tool's sway about its rest; its tunables are set by the names below.</summary>
    private ToolSway _sway = new();

    // Where the view model was placed: the sway's rest.
    [NonSerialized] private Vector3 _rest;

    /// <summary>The farthest the swaying tool moves from its rest, in units.</summary>
    public float maxSway { get => _sway.maxSway; set => _sway.maxSway = value; }

    /// <summary>Sideways reach of the walking bob at full walking speed; it dips by half as much twice per cycle.</summary>
    public float bobAmount { get => _sway.bobAmount; set => _sway.bobAmount = value; }

    /// <summary>Radians of the bob's cycle per unit walked (one cycle every two steps of about 0.75 units).</summary>
    public float bobPerUnit { get => _sway.bobPerUnit; set => _sway.bobPerUnit = value; }

    /// <summary>Units the tool trails per degree the view turns in a frame.</summary>
    public float lookSway { get => _sway.lookSway; set => _sway.lookSway = value; }

    /// <summary>How fast the sway returns to rest: the share left after a second is e^-swayReturn.</summary>
    public float swayReturn { get => _sway.swayReturn; set => _sway.swayReturn = value; }

    /// <summary>Where the tool is now relative to its rest.</summary>
    public Vector3 Sway => _sway.Sway;

    public override void Awake()
    {
        anim = GetComponent<Animator>();
        if (isServer) return;
        if (instance is { } live && IsAlive(live) && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        _rest = Transform.LocalPosition;
        handsModel = ChildRenderer(0);
        weaponModel = ChildRenderer(2);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Shown again (a weapon taken after none), the tool starts from rest rather than from the eye's old place.
    public override void OnEnable() => _sway.Restart();

    public override void LateUpdate()
    {
        if (isServer || Transform.Parent is not { } eye || Time.DeltaTime <= 0) return;
        _sway.Follow(eye, Time.DeltaTime);
        Transform.LocalPosition = _rest + Sway;
    }

    private SkinnedMeshRenderer? ChildRenderer(int index) =>
        Transform.ChildCount > index ? Transform.GetChild(index).SceneObject.GetComponent<SkinnedMeshRenderer>() : null;

    /// <summary>Shows the weapon on the view model of the object (an avatar's, the server relaying its player's slot).</summary>
    public static void ShowOn(SceneObject model, WeaponObject? weapon) => model.GetComponent<ViewModelManager>()?.SetViewmodel(weapon);

    /// <summary>
    /// Shows the weapon (none: nothing). The previous tool behaviour goes at once, with its state, so a swing in
    /// progress never lands.
    /// </summary>
    public void SetViewmodel(WeaponObject? wo)
    {
        RemoveToolBehaviours();
        if (wo?.ViewModel is not { } template)
        {
            if (anim != null) anim.Controller = null;
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (template.GetComponent<Animator>() is not { } templateAnim)
        {
            NetworkManager.Warning("Viewmodel '" + template.Name + "' has no animator!");
            return;
        }
        if (!isServer) ShowToolMesh(template);
        if (anim != null) anim.Controller = templateAnim.Controller;
        if (wo.WeaponName == Sledgehammer.WeaponName || wo.HitDepth > 0) SceneObject.AddComponent<Sledgehammer>().Set(this, wo);
        else if (wo.Throws != null) SceneObject.AddComponent<ThrowingWeapon>().Set(this, wo.Throws);
        else SceneObject.AddComponent<CustomWeapon>();
    }

    // Everything but the placement, the animator and this manager.
    private void RemoveToolBehaviours()
    {
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (component is not (Animator or ViewModelManager)) SceneObject.DestroyImmediate(component);
        }
    }

    // The last direct child named "model" with a skinned mesh supplies the mesh and the materials.
    private void ShowToolMesh(SceneObject template)
    {
        SkinnedMeshRenderer? source = null;
        foreach (var child in template.Transform.Children)
        {
            if (string.Equals(child.SceneObject.Name, ModelChildName, StringComparison.OrdinalIgnoreCase) &&
                child.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } renderer)
                source = renderer;
        }
        if (weaponModel == null) return;
        weaponModel.SharedMesh = source?.SharedMesh;
        weaponModel.Materials = source == null ? new List<Material>() : new List<Material>(source.Materials);
    }

    private Transform? Viewer => Transform.Parent is { ChildCount: > 0 } parent ? parent.GetChild(0) : null;

    /// <summary>The forward direction of the viewing object.</summary>
    public Vector3 GetCameraDir() => Viewer?.Forward ?? Transform.Forward;

    /// <summary>What a ray from the viewing object along its forward meets within <paramref name="distance"/>, on
    /// this side's own world (the server's or the local player's), or nothing.</summary>
    public RaycastHit? GetCameraRayPoint(float distance)
    {
        var viewer = Viewer ?? Transform;
        var layers = isServer ? StaticVars.ServerRays : StaticVars.ClientRays;
        return PlayerLayers.Raycast(viewer.Position, viewer.Forward, distance, layers, out var hit) ? hit : null;
    }
}
