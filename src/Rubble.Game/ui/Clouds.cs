using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;

namespace Rubble.Game.Ui;

/// <summary>
/// Scenery: when the scene starts, scatters <see cref="cloudPopulation"/> copies of the "Cloud" template at the
/// spawner's height, each up to <see cref="CloudSpawnRange"/> away along x and z. The clouds are local: not
/// replicated, not tracked, never removed by the spawner. They are placed by a random sequence of the spawner's own
/// (<see cref="seed"/>), so scenery never shifts the game's random numbers: the spawn points and ids a run picks
/// after the main menu are the same with or without its sky.
/// </summary>
public sealed class Clouds : Behaviour
{
    public const string CloudPath = "Cloud";

    public int cloudPopulation = 20;
    public int CloudSpawnRange = 50;
    public int seed = 1;
    /// <summary>Carried for content; the spawner leaves it empty.</summary>
    public List<SceneObject> clouds = new();

    public override void Start()
    {
        var template = Assets.Load<SceneObject>(CloudPath);
        var origin = Transform.Position;
        var random = new Random(seed);
        var range = Math.Max(0, CloudSpawnRange);
        for (var i = 0; i < cloudPopulation; i++)
        {
            var cloud = SceneObject.Instantiate(template);
            var dx = random.Next(-range, range);
            var dz = random.Next(-range, range);
            cloud.Transform.Position = origin + new Vector3(dx, 0, dz);
        }
    }
}
