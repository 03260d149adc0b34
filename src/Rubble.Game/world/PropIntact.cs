using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.World;

/// <summary>An unbroken prop (tagged "PropIntact"): damage on the server swaps it for its breakable version.</summary>
public sealed class PropIntact : Component
{
    public const string IntactTag = "PropIntact";

    public ItemObject? BrokenVersion;
}
