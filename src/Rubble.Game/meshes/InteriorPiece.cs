using Rubble.Engine.Scene;

namespace Rubble.Game.Meshes;

/// <summary>
/// Marks a structure piece that only a broken wall shows: a floor inside a block whose walls, windows and roof are
/// closed. An undamaged structure casts shadows without its interior pieces and, from afar, is drawn without them,
/// until a damage breaks it or a structure near it (<see cref="StructureChunks"/> are given that distance).
/// </summary>
public sealed class InteriorPiece : Component
{
}
