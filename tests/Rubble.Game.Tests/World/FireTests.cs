using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Fire on a level played without a game, where this device decides: ticks, fuel, damage, spreading,
/// burning out and the registry.</summary>
public sealed class FireTests : WorldTest
{
    /// <summary>Seconds between two ticks in these tests: every tick falls at a known time.</summary>
    private const float Tick = 5;

    /// <summary>A point on the face of <see cref="FlammableWall"/>, far from its root.</summary>
    private static readonly Vector3 OnWall = new(3, 0.5f, -0.2f);

    /// <summary>A wall of 6 by 3 plates at the origin (its root), of a flammable material unless given another.</summary>
    private static SceneObject FlammableWall(string name = "Shed", string material = "Siding", Vector3? at = null) =>
        BuildWall(name, at ?? Vector3.Zero, 6, 3, material);

    /// <summary>A controller whose fires tick every <see cref="Tick"/> seconds and live 7 seconds after each fuel
    /// find, with the damage and spread rarities given.</summary>
    private static StructureController Controller(int damageRarity, int spreadRarity)
    {
        var controller = AddController(optimise: false);
        controller.FireTickMin = controller.FireTickMax = Tick;
        controller.FireLifeTimeMin = controller.FireLifeTimeMax = 7;
        controller.FireDamageRarity = damageRarity;
        controller.FireSpreadRarity = spreadRarity;
        return controller;
    }

    // When the latest fire was lit.
    private float _litAt;

    private Fire Light(Vector3 position)
    {
        _litAt = Time.Now;
        var template = Assets.Load<SceneObject>(Fire.TemplatePath);
        return SceneObject.Instantiate(template, position, template.Transform.LocalRotation).GetComponent<Fire>()!;
    }

    private static List<Fire> Burning() => Fire.fireBalls.Select(f => f.GetComponent<Fire>()!).ToList();

    private static bool Gone(Component c) => !Component.IsAlive(c) || c.SceneObject.IsDestroyPending;

    /// <summary>Runs frames until just after the latest fire's <paramref name="tick"/>th tick (ticks count from its
    /// first frame).</summary>
    private void UntilTick(int tick, float offset = 0.1f) =>
        Runtime.RunUntil(() => Time.Now > _litAt + Tick * tick + offset, Tick * tick + 1);

    [Fact]
    public void AFireRegistersAtOnceAndShowsItsFlamesSmokeAndEmbers()
    {
        Controller(3, 3);
        var fire = Light(OnWall);

        Assert.Equal([fire.SceneObject], Fire.fireBalls);
        Runtime.Step(Time.FixedDeltaTime);
        var effects = fire.GetComponentsInChildren<ParticleEffect>();
        Assert.Equal(3, effects.Count);
        Assert.All(effects, e => Assert.True(e.IsPlaying && e.Looping));
        Assert.True(fire.IsDeciding);
        Assert.InRange(fire.LifeTimeLeft, 6.9f, 7f);
        Assert.Equal(2, fire.FireRadius());
        Assert.Equal(OnWall + Vector3.UnitY, fire.Centre);
    }

    [Fact]
    public void AFireOnANonFlammableStructureBurnsOutAtItsFirstTickWithoutDamage()
    {
        var wall = FlammableWall(material: "Brick");
        Controller(1, 1);
        var before = PieceSet();
        var fire = Light(OnWall);

        UntilTick(1, offset: -0.1f);
        Assert.False(Gone(fire));
        UntilTick(1);
        Assert.True(Gone(fire));
        Assert.Empty(Fire.fireBalls);
        RunDamage(4);
        Assert.Equal(before, PieceSet());
        Assert.Single(StructureController.structures, s => s.instance == wall);
    }

    [Fact]
    public void AFireAtTheRootOfAFlammableStructureFindsNoFuelAndBurnsOutWithoutDamage()
    {
        FlammableWall();
        Controller(1, 1);
        var before = PieceSet();
        var fire = Light(Vector3.Zero);

        UntilTick(1);
        RunDamage(4);
        Assert.True(Gone(fire));
        Assert.Equal(before, PieceSet());
        Assert.Empty(Fire.fireBalls);
    }

    [Fact]
    public void AFireOnAFlammableWallDamagesItAndSpreadsToItsRootWhichThenStarvesBothFires()
    {
        var wall = FlammableWall();
        Controller(1, 1);
        var before = Pieces(wall).Count;
        var fire = Light(OnWall);

        UntilTick(1);
        RunDamage(4);
        // The damage of the first tick burns a hole into the wall; the wall's root catches fire.
        Assert.NotEqual(before, Pieces(wall).Count);
        Assert.Contains(Pieces(wall), p => p.Name.Length > 1);
        var burning = Burning();
        Assert.Equal(2, burning.Count);
        Assert.Same(fire, burning[0]);
        Assert.Equal(Vector3.Zero, burning[1].Transform.Position);
        Assert.Equal(Fire.TemplatePath, burning[1].SceneObject.Name);

        // Once a fire burns at the root, no fire finds the wall: both burn out at their next tick.
        var holed = PieceSet();
        Runtime.RunFor(2 * Tick);
        RunDamage(4);
        Assert.Empty(Fire.fireBalls);
        Assert.True(Gone(fire) && Gone(burning[1]));
        Assert.Equal(holed, PieceSet());
    }

    [Fact]
    public void FuelFoundAtEachTickKeepsAFireBurningPastItsLifeTime()
    {
        var wall = FlammableWall();
        // Never damage, never spread: the wall stays fuel at every tick.
        Controller(int.MaxValue, int.MaxValue);
        var before = PieceSet();
        var fire = Light(OnWall);

        Runtime.RunFor(6 * Tick);
        Assert.False(Gone(fire));
        Assert.InRange(fire.LifeTimeLeft, 0, 7);
        Assert.Equal(before, PieceSet());

        // Without fuel it lives out its last life time: the wall goes, and within 7 seconds so does the fire.
        SceneObject.Destroy(wall);
        Runtime.RunFor(7.1f);
        Assert.True(Gone(fire));
    }

    [Fact]
    public void AFireBurnsOutWhenItsLifeTimeRunsOutBeforeItsFirstTick()
    {
        FlammableWall();
        var controller = Controller(1, 1);
        controller.FireLifeTimeMin = controller.FireLifeTimeMax = 2;
        var fire = Light(OnWall);
        Runtime.Step(Time.FixedDeltaTime);
        var flames = fire.GetComponentsInChildren<ParticleEffect>();

        Runtime.RunUntil(() => Gone(fire), 3);
        Assert.InRange(Time.Now - _litAt, 2, 2.1f);
        Assert.Empty(Fire.fireBalls);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.All(flames, f => Assert.True(Gone(f)));
    }

    [Fact]
    public void OnlyOneFireIsPlacedAtRootsThatShareAPlaceInOneSpreading()
    {
        // Two flammable walls whose roots stand together: the fire made for the first counts for the second.
        FlammableWall("Left");
        FlammableWall("Right", at: new Vector3(0, 0, 0.1f));
        Controller(int.MaxValue, 1);
        Light(OnWall);

        UntilTick(1);
        Assert.Equal(2, Fire.fireBalls.Count);
    }

    [Fact]
    public void RemovingOneFireLeavesTheOthersRegisteredAndFound()
    {
        Controller(3, 3);
        var fires = new[] { Light(new Vector3(-10, 0, 0)), Light(Vector3.Zero), Light(new Vector3(10, 0, 0)) };
        Runtime.Step(Time.FixedDeltaTime);

        SceneObject.Destroy(fires[1].SceneObject);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.Equal([fires[0].SceneObject, fires[2].SceneObject], Fire.fireBalls);
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(10, 0, 0.5f);
        Assert.True(Fire.HasFireNearby(probe));
        probe.Transform.Position = Vector3.Zero;
        Assert.False(Fire.HasFireNearby(probe));
        Assert.False(Fire.HasFireNearby(null));

        fires[0].DestroyFire();
        Assert.Equal([fires[2].SceneObject], Fire.fireBalls);
        Assert.True(fires[0].SceneObject.IsDestroyPending);
    }

    [Fact]
    public void ANearbyFireIsOneCloserThanAThirdOfItsOwnRadius()
    {
        Controller(3, 3);
        var big = Light(Vector3.Zero);
        big.Transform.LocalScale = new Vector3(3, 1, 1); // radius 6: near within 2
        var probe = new SceneObject("Probe");

        probe.Transform.Position = new Vector3(1.99f, 0, 0);
        Assert.True(Fire.HasFireNearby(probe));
        probe.Transform.Position = new Vector3(2.01f, 0, 0);
        Assert.False(Fire.HasFireNearby(probe));
    }

    [Fact]
    public void AFireWithoutStructuresToBurnGoesAtOnce()
    {
        var fire = Light(OnWall);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.True(Gone(fire));
        Assert.Empty(Fire.fireBalls);
    }

    [Fact]
    public void TheKeyboardFireWithoutAGameLightsAFireHere()
    {
        Controller(3, 3);
        var lit = Fire.StartFire(OnWall);
        Assert.NotNull(lit);
        Assert.Equal(OnWall, lit.Transform.Position);
        Assert.Equal([lit], Fire.fireBalls);
    }

    [Fact]
    public void DrawsLieBetweenTheirEndsAndOneInNRollsSucceedThatOften()
    {
        Rng.Seed(3);
        var draws = Enumerable.Range(0, 3000).Select(_ => Draw.Between(7, 30)).ToList();
        Assert.All(draws, d => Assert.InRange(d, 7, 30));
        Assert.True(draws.Max() - draws.Min() > 22.9f);
        Assert.Equal(5, Draw.Between(5, 5));
        Assert.True(Enumerable.Range(0, 100).All(_ => Draw.OneIn(1) && Draw.OneIn(0) && Draw.OneIn(-4)));
        var hits = Enumerable.Range(0, 3000).Count(_ => Draw.OneIn(3));
        Assert.InRange(hits, 900, 1100);
    }

    [Fact]
    public void TheSameFireOnTwoFreshRunsBurnsTheSameHoles()
    {
        List<string> Burn()
        {
            FreshRun();
            Levels.Load(Enumerable.Range(0, Levels.Count).Single(i => Levels.NameOf(i) == "TestHouses"));
            Runtime.Step(Time.FixedDeltaTime);
            Runtime.Step(Time.FixedDeltaTime);
            StructureController.instance!.FireDamageRarity = 1;
            // The level plays a game of its own: the host lights the fire once its player has joined.
            Assert.True(Runtime.RunUntil(() => Rubble.Game.Net.NetworkManager.server?.localClient is { loaded: true }, 5));
            Fire.StartFire(new Vector3(-1, 0.5f, -2.15f));
            Runtime.RunFor(60, 1 / 30f);
            return PieceSet();
        }

        FreshRun();
        Levels.Load(Enumerable.Range(0, Levels.Count).Single(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        var untouched = PieceSet();

        var first = Burn();
        var second = Burn();
        Assert.NotEqual(untouched, first);
        Assert.Equal(first, second);
        Assert.Empty(Errors);
    }
}
