using System.Net;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>
/// The playable maps (the suburb, the street of apartment blocks, the test ground) opened directly: each starts a
/// single-player game without a warning, under its own sky, with the player at one of its spawn points on clear walkable ground,
/// registers its structures (of materials that burn and that do not) and breaks where a hammer hits one of its walls.
/// </summary>
public sealed class MapTests : WorldTest
{
    public static TheoryData<string> Maps => new("Suburb", "Street", "TestGround");

    private static int Open(string name)
    {
        var index = Enumerable.Range(0, Levels.Count).Single(i => Levels.NameOf(i) == name);
        Levels.Load(index);
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
        return index;
    }

    private static List<Vector3> SpawnPoints() => MapManager.insatnce!.spawnPoints.Select(s => s.Transform.Position).ToList();

    [Theory]
    [InlineData("Suburb", 3)]
    [InlineData("Street", 1)]
    [InlineData("TestGround", 1)]
    public void TheFireDamageRarityAMapSetsOnItsControllerIsTheOneFiresRead(string map, int rarity)
    {
        Open(map);

        Assert.Equal(rarity, StructureController.instance!.FireDamageRarity);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapOpenedDirectlyStartsASinglePlayerGameWithThePlayerAtASpawnPointAndNoWarning(string map)
    {
        var index = Open(map);

        Assert.True(Runtime.RunUntil(() => NetworkManager.server?.localClient is { loaded: true }, 10), "the local player joined");
        Runtime.RunFor(0.5f);

        Assert.Equal(index, Levels.ActiveLevel);
        Assert.Equal(index, ServerProperties.serverMap!.scene);
        // Single player as the map window starts it: one player, the loopback address only, a restart on offer.
        Assert.True(MainMenu.PlayingLocally);
        Assert.Equal(1, ServerProperties.MaxPlayers);
        Assert.Equal(IPAddress.Loopback, NetworkManager.server!.server.Address);
        MenuManager.instance!.ToggleMenu();
        Assert.True(MenuManager.instance.Transform.Find("Menu/Panel/Buttons/Restart")!.SceneObject.ActiveSelf);
        var player = SceneObject.FindWithTag(Client.PlayerTag)!;
        Assert.Contains(SpawnPoints(), p => Vector2.Distance(new(p.X, p.Z), new(player.Transform.Position.X, player.Transform.Position.Z)) < 0.5f);
        // The player sees the map's own sky.
        Assert.Equal(SceneObject.FindObjectsOfType<MapSky>().Single().color, Camera.Main!.BackgroundColor);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    // RESTART in a single-player game: the game is left, the map loads again, whole, and a fresh game starts on it.
    [Fact]
    public void RestartInASinglePlayerGameStartsTheMapAfreshWithItsStructuresWhole()
    {
        var index = Open("TestGround");
        Assert.True(Runtime.RunUntil(() => NetworkManager.server?.localClient is { loaded: true }, 10), "the local player joined");
        var whole = PieceSet();
        var server = NetworkManager.server!;
        server.DamageStructure(new Vector3(-15f, 1.5f, 2f), 0.8f, 5, false, Vector3.Zero);
        Assert.True(Runtime.RunUntil(() => !StructureController.instance!.IsDamaging, 5), "the hit");
        Assert.NotEqual(whole, PieceSet());

        var reloaded = false;
        Levels.Loaded += loaded => reloaded |= loaded == index;
        MenuManager.instance!.RestartLevel();
        Assert.True(Runtime.RunUntil(() => reloaded && server is { IsStarted: true, localClient.loaded: true }, 10), "a fresh single-player game");

        Assert.Equal(index, Levels.ActiveLevel);
        Assert.Equal(whole, PieceSet());
        Assert.Equal(1, ServerProperties.MaxPlayers);
        Assert.Empty(server.cachedDamages);
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapHasThreeOrMoreSpawnPointsJustAboveWalkableGroundAndClearOfEverything(string map)
    {
        Open(map);

        var spawns = SpawnPoints();
        Assert.True(spawns.Count >= 3, $"{spawns.Count} spawn points");
        foreach (var spawn in spawns)
        {
            Assert.True(Physics.Raycast(spawn + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f), $"ground under {spawn}");
            Assert.InRange(spawn.Y - hit.Point.Y, 0f, 0.1f);
            Assert.Empty(Physics.OverlapSphere(spawn + new Vector3(0, 1, 0), 0.8f));
        }
    }

    [Theory]
    [InlineData("Suburb", 12, 6, 6)]
    [InlineData("TestGround", 13, 6, 7)]
    public void EveryStructureOfTheMapRegistersOnceAndSomeBurnWhileOthersDoNot(string map, int count, int burning, int notBurning)
    {
        Open(map);

        var structures = StructureController.structures;
        var roots = SceneObject.FindObjectsWithTag(StructureController.StructureTag);
        Assert.Equal(count, structures.Count);
        Assert.Equal(roots.Count, structures.Count);
        Assert.Equal(structures.Count, structures.Select(s => s.id).Distinct().Count());
        Assert.Equal(burning, structures.Count(s => s.flameAble));
        Assert.Equal(notBurning, structures.Count(s => !s.flameAble));
        Assert.Empty(Errors);
    }

    /// <summary>A ray from where a player stands to a wall of each map: a brick house, an apartment block's ground
    /// floor, a wooden house, the test ground's brick and siding walls.</summary>
    public static TheoryData<string, Vector3, Vector3, string> Walls => new()
    {
        { "Suburb", new(-24.9f, 1f, 8.5f), Vector3.UnitZ, "North House 2" },
        { "Suburb", new(-40.9f, 1f, -8.5f), -Vector3.UnitZ, "South House 1" },
        { "Street", new(-6f, 1.5f, 6f), Vector3.UnitZ, "" },
        { "Street", new(44.9f, 1f, 8.5f), Vector3.UnitZ, "Wooden House" },
        { "TestGround", new(-15f, 1.5f, -1f), Vector3.UnitZ, "Brick Wall" },
        { "TestGround", new(3f, 1.5f, -1f), Vector3.UnitZ, "Siding Wall" },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void AHammerHitOnAWallOfEachMapKnocksAHoleThereAndLeavesStructuresOutOfReachAlone(string map, Vector3 from, Vector3 along, string structure)
    {
        Open(map);
        Assert.True(Physics.Raycast(from, along, out var hit, 12f));
        var root = StructureController.FindParentWithTag(hit.SceneObject!, StructureController.StructureTag)!;
        if (structure.Length > 0) Assert.Equal(structure, root.Name);
        // A block of flats is many structures side by side: those within the hammer's reach may break too.
        var reached = Physics.OverlapSphere(hit.Point, DamageDemo.HammerRadius + 0.1f)
            .Select(c => StructureController.FindParentWithTag(c.SceneObject, StructureController.StructureTag)).ToHashSet();
        var others = StructureController.structures.Where(s => !reached.Contains(s.instance)).ToDictionary(s => s.instance, s => Pieces(s.instance).Count);
        Assert.NotEmpty(others);
        var before = Pieces(root).Count;

        Assert.True(DamageDemo.Hit((from, along)));
        RunDamage(DamageDemo.HammerDepth);

        Assert.True(Pieces(root).Count > before, $"{before} pieces before, {Pieces(root).Count} after");
        Assert.DoesNotContain(Pieces(root), p => Vector3.Distance(p.Transform.Position, hit.Point) < 0.1f);
        Assert.False(Physics.Raycast(from, along, out var again, 12f) && Vector3.Distance(again.Point, hit.Point) < 0.05f);
        Assert.All(others, o => Assert.Equal(o.Value, Pieces(o.Key).Count));
        Assert.Empty(Errors);
    }
}
