using Rubble.Engine.Content;
using Rubble.Engine.Rendering;

namespace Rubble.Game.World;

/// <summary>
/// The parameters of apartment blocks of one style, shared by the buildings that name it. Content files under
/// content/data: "Hrusch/Nine" is content/data/Hrusch/Nine.yaml.
/// </summary>
public sealed class HruschProfile : DataAsset
{
    /// <summary>Number of storeys.</summary>
    public int floors = 4;

    /// <summary>Height of one storey in world units; it must be the blocks' own height.</summary>
    public float FloorHeight = 2.3f;

    /// <summary>Above the ground floor, "WindowBig" columns get balconies instead of big windows.</summary>
    public bool balconiesAfterBigWindow = true;

    /// <summary>The block above the ground floor in "Doorway" columns.</summary>
    public string blockAboveDoorway = "WindowTall";

    /// <summary>The roof block, on top of the last storey; empty for no roof.</summary>
    public string Roof = "Roof";

    /// <summary>The blocks balconies are chosen among.</summary>
    public List<string> balconies = ["Balcony", "BalconyOpened"];

    /// <summary>The materials a balcony's colour is chosen among.</summary>
    public List<Material> balconyColors = new();
}
