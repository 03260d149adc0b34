using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;

namespace Rubble.Game.Ui;

/// <summary>
/// Scenery: when the scene starts, scatters <see cref="cloudPopulation"/> copies of the "Cloud" template at the
/// spawner's height, each up to <see cref="CloudSpawnRange"/> away along x and z. The clouds are local: not
/// replicated, not tracked, never removed by the spawner.
/// </summary>
public sealed class Clouds : Behaviour
{
    public const string CloudPath = "Cloud";

    public int cloudPopulation = 20;
    public int CloudSpawnRange = 50;
    /// <summary>Carried for content; the spawner leaves it empty.</summary>
    public List<SceneObject> clouds = new();

    public override void Start()
    {
        var template = Assets.Load<SceneObject>(CloudPath);
        var origin = Transform.Position;
        for (var i = 0; i < cloudPopulation; i++)
        {
            var cloud = SceneObject.Instantiate(template);
            var dx = Rng.Range(-CloudSpawnRange, CloudSpawnRange);
            var dz = Rng.Range(-CloudSpawnRange, CloudSpawnRange);
            cloud.Transform.Position = origin + new Vector3(dx, 0, dz);
        }
    }
}
