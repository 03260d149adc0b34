using Rubble.Engine.Scene;

namespace Rubble.Game.Meshes;

/// <summary>
/// Puts a structure piece into another sub-mesh of its structure's combined mesh: the one that the root's renderer
/// draws with its material number <see cref="slot"/> (glass, trim, a balcony's colour). Pieces without it, and every
/// sub-piece damage makes, are drawn with the structure's material (slot 0).
/// </summary>
public sealed class StructureMaterialSlot : Component
{
    public int slot;
}
