using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>One piece of a breakable prop: its object (tagged "PropPiece"), whether it anchors its group, and its
/// neighbours. Links are mutual: if A lists B, B lists A.</summary>
[Serializable]
public sealed class PropPiece
{
    public SceneObject? instance;
    public bool staticPiece;
    public List<SceneObject> connectedTo = new();

    private PropPiece()
    {
    }

    public PropPiece(SceneObject instance) => this.instance = instance;

    public override string ToString() => instance?.Name ?? "(none)";
}
