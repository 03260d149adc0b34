using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The 2D drawings a renderer runs after the 3D scene, in the order they were added. One that throws is reported
/// once, not every frame, and the others still draw.
/// </summary>
public sealed class OverlayList
{
    private readonly List<Action> _drawings = new();
    private readonly HashSet<Action> _failed = new();

    /// <summary>Adds a drawing after those already there.</summary>
    public void Add(Action drawing) => _drawings.Add(drawing);

    /// <summary>Removes a drawing; false when it was not there.</summary>
    public bool Remove(Action drawing) => _drawings.Remove(drawing);

    /// <summary>Runs every drawing; one may add or remove drawings, which takes effect from the next frame.</summary>
    internal void DrawAll()
    {
        foreach (var drawing in _drawings.ToArray())
        {
            try
            {
                drawing();
            }
            catch (Exception e)
            {
                if (_failed.Add(drawing)) Log.Exception(e, "Drawing an overlay");
            }
        }
    }
}
