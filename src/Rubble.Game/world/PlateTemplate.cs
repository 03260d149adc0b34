using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>The plate template at <see cref="StructureController.platePath"/>, loaded at its first use, and its
/// layout; a template that cannot be loaded is reported once and leaves damaged pieces whole.</summary>
internal sealed class PlateTemplate
{
    private SceneObject? _plate;
    private PlateLayout? _layout;
    private bool _missing;

    /// <summary>The layout of the loaded template; read only once <see cref="Load"/> gave one.</summary>
    public PlateLayout Layout => _layout!;

    /// <summary>The template, loading it the first time; null when it cannot be loaded.</summary>
    public SceneObject? Load()
    {
        if (_plate != null || _missing) return _plate;
        var path = StructureController.platePath;
        try
        {
            _plate = Assets.Load<SceneObject>(path);
            _layout = new PlateLayout(_plate);
        }
        catch (Exception e) when (e is AssetNotFoundException or ContentException)
        {
            _missing = true;
            Log.Error($"The plate template '{path}' cannot be loaded, so damaged pieces stay whole: {e.Message}");
        }
        return _plate;
    }
}
