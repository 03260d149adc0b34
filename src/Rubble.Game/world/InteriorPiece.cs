using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// Marks a structure piece that only a broken wall shows: a floor inside a block whose walls, windows and roof are
/// closed. From afar, an undamaged structure is drawn and casts shadows without its interior pieces, until a damage
/// breaks it or a structure near it (see <see cref="StructureController.InteriorHiddenBeyond"/>).
/// </summary>
public sealed class InteriorPiece : Component
{
}
