using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Draws something of its object with materials, while enabled and active. Material i draws sub-mesh i; a mesh with
/// more sub-meshes than materials draws the rest with the last material; no material draws plain white.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static List<Renderer> EnabledRenderers => EngineState.Current.Render.EnabledRenderers;

    [NonSerialized] private int _slot = -1;

    public List<Material> Materials = new();
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>The group this renderer is a member (or the group renderer) of, or null: a copy of the object is in
    /// no group.</summary>
    [NonSerialized] public FarGroup? FarGroup;

    /// <summary>The first material; setting it replaces the first slot (or adds one).</summary>
    public Material? SharedMaterial
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null)
            {
                if (Materials.Count > 0) Materials.RemoveAt(0);
            }
            else if (Materials.Count > 0)
            {
                Materials[0] = value;
            }
            else
            {
                Materials.Add(value);
            }
        }
    }

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>, or null for plain white.</summary>
    public Material? MaterialFor(int subMesh) => Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];

    /// <summary>Whether the renderer is enabled and active, and so draws.</summary>
    public bool IsDrawing => _slot >= 0;

    /// <summary>The renderers that draw this frame, in no particular order.</summary>
    internal static IReadOnlyList<Renderer> Drawing => EnabledRenderers;

    public override void OnEnable()
    {
        _slot = EnabledRenderers.Count;
        EnabledRenderers.Add(this);
    }

    public override void OnDisable()
    {
        if (_slot < 0) return;
        // Swap-remove keeps removal constant-time for scenes with thousands of renderers.
        var last = EnabledRenderers[^1];
        EnabledRenderers[_slot] = last;
        last._slot = _slot;
        EnabledRenderers.RemoveAt(EnabledRenderers.Count - 1);
        _slot = -1;
    }
}
