using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.World;

/// <summary>The catalogue entry a prop was spawned from; read by no behaviour.</summary>
public sealed class Prop : Component
{
    public ItemObject? ItemObject;
}
