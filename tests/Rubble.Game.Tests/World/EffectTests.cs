/*
 * Checks how pooled particle effects are handed out and played when walls and props break, and how
 * timers clear objects away afterwards. The destruction tests build walls, a pool and a
 * controller, call Damage, let RunDamage work it off and then collect whatever is playing from all
 * the pools. Which burst is due depends on the static DestructionEffects.destructionEffects, so
 * each of those tests sets it before its hit. The timer tests need no pool: they advance the clock
 * in known steps and check whether the component, its object or neither is gone.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>
/// The pools list runs parallel to the pool's effects list, with one list of copies for each
/// template in the same order, which is what lets these tests pick a pool by index.
/// </summary>
public sealed class EffectPoolTests : WorldTest
{
    [Fact]
    public void EachEffectGetsTheBudgetAndDebrisHQTwentyTimesAsManyAsTopLevelObjects()
    {
        var pool = AddPool();

        Assert.Equal([5, 100, 5, 5], pool.pools.Select(p => p.Count));
        Assert.All(pool.pools.SelectMany(p => p), e => Assert.Null(e.Transform.Parent));
        // 5 + 100 + 5 + 5 = 115: no copy is shared between two pools or listed twice in one.
        Assert.Equal(115, pool.pools.SelectMany(p => p).Distinct().Count());
        Assert.Same(pool, EffectPool.instance);
    }

    [Fact]
    public void CopiesAreHandedOutInStrictRotation()
    {
        var pool = AddPool();

        // Six requests to a pool of five: the first five differ and the sixth wraps round to the
        // first copy, whether or not that one has finished playing.
        var wood = Enumerable.Range(0, 6).Select(_ => pool.getEffect(EffectPool.Wood)).ToList();
        Assert.Equal(5, wood.Take(5).Distinct().Count());
        Assert.Same(wood[0], wood[5]);

        var hq = Enumerable.Range(0, 101).Select(_ => pool.getEffect(EffectPool.DebrisHQ)).ToList();
        Assert.Equal(100, hq.Take(100).Distinct().Count());
        Assert.Same(hq[0], hq[100]);
        Assert.All(hq, e => Assert.Equal(EffectPool.DebrisHQ, e!.SceneObject.Name));
    }

    [Fact]
    public void AnUnknownNameWarnsAndGivesNothingAndTheLastTemplateOfANameWins()
    {
        var obj = new SceneObject("Effects");
        // The object stays inactive until the budget and templates are set, because activating it
        // is what fills the pools from them.
        obj.SetActive(false);
        var pool = obj.AddComponent<EffectPool>();
        pool.effectBudget = 2;
        var glass = Assets.Load<SceneObject>("Effects/Glass");
        // Glass stands at index 0 and again at index 2; the copy handed out has to come from
        // pools[2], so a later template replaces an earlier one of the same name.
        pool.effects.AddRange([glass, Assets.Load<SceneObject>("Effects/Wood"), glass]);
        obj.SetActive(true);

        Assert.Null(pool.getEffect("Smoke"));
        Assert.Contains("Effect Smoke was not found", Warnings);
        var handed = pool.getEffect(EffectPool.Glass);
        Assert.Contains(handed!, pool.pools[2]);
        Assert.DoesNotContain(handed!, pool.pools[0]);
    }

    /// <summary>
    /// An empty pool is not an unknown name: the request gives null as well, but without the
    /// warning.
    /// </summary>
    [Fact]
    public void ABudgetOfZeroHandsOutNothing()
    {
        var pool = AddPool(budget: 0);

        Assert.Null(pool.getEffect(EffectPool.Debris));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void PerMaterialEffectsPlayOneDebrisBurstPerTouchedMaterialAtTheCentre()
    {
        DestructionEffects.destructionEffects = DestructionEffects.PerMaterial;
        BuildWall("Brick", Vector3.Zero, 1, 1, "Brick");
        BuildWall("Wood", new Vector3(0, 0, 0.3f), 1, 1, "Wood");
        BuildWall("More brick", new Vector3(0, 0, -0.3f), 1, 1, "Brick");
        var pool = AddPool();
        var controller = AddController();

        // The hit at z = 0.15 lies halfway between the planes of the walls at 0 and 0.3, so its
        // radius of 0.35 reaches both materials, and each burst has to play at this point rather
        // than at a piece.
        controller.Damage(new Vector3(0, 0, 0.15f), 0.35f, 5, false);
        RunDamage(5);

        var playing = pool.pools.SelectMany(p => p).Where(e => e.IsPlaying).ToList();
        Assert.Equal(2, playing.Count);
        Assert.All(playing, e =>
        {
            Assert.Equal(EffectPool.Debris, e.SceneObject.Name);
            Assert.Equal(new Vector3(0, 0, 0.15f), e.Transform.Position);
        });
        Assert.Equal(["Brick", "Wood"], playing.Select(e => e.Renderer!.SharedMaterial!.Name).Order());
    }

    /// <summary>
    /// The columns are the effects setting, whether a level is loading, and whether bursts are due.
    /// The pieces go in all three cases; only the bursts depend on the first two.
    /// </summary>
    [Theory]
    [InlineData(DestructionEffects.PerPiece, false, true)]
    [InlineData(DestructionEffects.PerPiece, true, false)]
    [InlineData(DestructionEffects.None, false, false)]
    public void PerPieceEffectsPlayOneDebrisHQBurstPerRemovedPieceUnlessALevelIsLoading(int mode, bool loading, bool plays)
    {
        DestructionEffects.destructionEffects = mode;
        LoadingManager.IsLoading = loading;
        var wall = BuildWall("Wall", Vector3.Zero, 1, 1, "Plaster");
        var pool = AddPool();
        var controller = AddController();

        controller.Damage(Vector3.Zero, 0.2f, 2, false);
        RunDamage(2);

        var playing = pool.pools.SelectMany(p => p).Where(e => e.IsPlaying).ToList();
        // A depth-2 hit at the plate's centre removes all four quarters.
        Assert.Empty(Pieces(wall));
        Assert.Equal(plays ? 4 : 0, playing.Count);
        Assert.All(playing, e =>
        {
            Assert.Equal(EffectPool.DebrisHQ, e.SceneObject.Name);
            Assert.Equal("Plaster", e.Renderer!.SharedMaterial!.Name);
            // The plate is one unit wide, so its quarters have their centres at x = -0.25 and
            // 0.25. A burst at the hit's own centre would give 0 and fail.
            Assert.Equal(0.25f, MathF.Abs(e.Transform.Position.X), 4);
        });
        // The flag is static and would otherwise outlive this case.
        LoadingManager.IsLoading = false;
    }

    [Theory]
    [InlineData(DestructionEffects.None, null)]
    [InlineData(DestructionEffects.PerMaterial, EffectPool.Debris)]
    [InlineData(DestructionEffects.PerPiece, EffectPool.DebrisHQ)]
    public void EachDestructionEffectsChoiceThrowsRubbleInTheWallsMaterialAndPaleDustOrNothingWhenOff(int mode, string? burst)
    {
        DestructionEffects.destructionEffects = mode;
        BuildWall("Wall", Vector3.Zero, 1, 1, "Plaster");
        var pool = AddPool();
        var controller = AddController();

        controller.Damage(Vector3.Zero, 0.2f, 2, false);
        RunDamage(2);

        var playing = pool.pools.SelectMany(p => p).Where(e => e.IsPlaying).ToList();
        // Distinct folds the four bursts of the per-piece setting into one name. With the setting
        // off the list is empty, and the checks below have nothing to run on.
        Assert.Equal(burst == null ? [] : new[] { burst }, playing.Select(e => e.SceneObject.Name).Distinct());
        Assert.All(playing, e =>
        {
            Assert.Equal(ParticleShape.Cube, e.Shape);
            Assert.Equal("Plaster", e.Renderer!.SharedMaterial!.Name);
            var dust = e.SceneObject.Transform.Find("Dust")!.SceneObject.GetComponent<ParticleEffect>()!;
            // Only the parent is played by the destruction code's choice of effect, so a running
            // Dust child shows that the start reaches the children too.
            Assert.True(dust.IsPlaying && dust.ParticleCount > 0);
            Assert.Equal(ParticleShape.Billboard, dust.Shape);
            Assert.Equal("DustCloud", dust.Renderer!.SharedMaterial!.Name);
            Assert.Equal(e.Transform.Position, dust.Transform.Position);
        });
    }

    [Theory]
    [InlineData(EffectPool.Wood, "Dust", "Splinters")]
    [InlineData(EffectPool.Glass, "Glints", "Shards")]
    public void ABreakingPropThrowsItsPiecesMaterialWithDustOrGlintsAlongside(string effectName, string child, string material)
    {
        var pool = AddPool();
        var effect = pool.getEffect(effectName)!;

        // PlayAt both moves and starts the effect; the child's position, read below, proves that
        // it travels with its parent.
        EffectPool.PlayAt(effect, new Vector3(1, 2, 3));

        var extra = effect.Transform.Find(child)!.SceneObject.GetComponent<ParticleEffect>()!;
        Assert.Equal(material, effect.Renderer!.SharedMaterial!.Name);
        Assert.True(effect.ParticleCount > 0 && extra.ParticleCount > 0);
        Assert.Equal(new Vector3(1, 2, 3), extra.Transform.Position);
    }
}

/// <summary>
/// DestroyTimer reads its time limit from the static seconds, shared by all timers, whereas
/// DestroyAfterTime has a delay of its own and only deactivates its object.
/// </summary>
public sealed class DebrisTimerTests : WorldTest
{
    private static DestroyTimer Debris(string name)
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<DestroyTimer>();
    }

    [Fact]
    public void WithMinusOneDebrisStaysAndItsTimerGoesInTheFirstFrame()
    {
        DestroyTimer.seconds = DestroyTimer.Forever;
        var timer = Debris("Piece");

        // One frame is enough for the timer to remove itself and leave the object alone; the 30
        // seconds that follow show that nothing else removes it.
        Runtime.Step(0.1f);

        Assert.True(timer.IsDestroyed);
        Assert.False(timer.SceneObject.IsDestroyed);
        Runtime.RunFor(30);
        Assert.False(timer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DebrisGoesInTheFirstFrameAfterItsTimeAndAShorterSettingAppliesToRunningTimers()
    {
        DestroyTimer.seconds = 20;
        var old = Debris("Old");
        Runtime.RunFor(6, 0.1f);
        var young = Debris("Young");
        Runtime.RunFor(1, 0.1f);
        Assert.False(old.SceneObject.IsDestroyed);

        // Old is now 7 s old and Young 1 s. After the next step they stand at about 7.1 and 1.1,
        // so a limit of 5 takes only Old; 4.2 s later Young has reached about 5.3 and goes too.
        DestroyTimer.seconds = 5;
        Runtime.Step(0.1f);

        Assert.True(old.SceneObject.IsDestroyed);
        Assert.False(young.SceneObject.IsDestroyed);
        Runtime.RunFor(4.2f, 0.1f);
        Assert.True(young.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DestroyAfterTimeHidesTheObjectAfterItsDelayAndCountsAgainAfterReset()
    {
        var obj = new SceneObject("Flash");
        var hide = obj.AddComponent<DestroyAfterTime>();
        hide.delay = 1;

        Runtime.RunFor(0.9f, 0.1f);
        Assert.True(obj.ActiveSelf);
        // Without the reset the two runs would add up to 1.8 s and pass the delay of 1. With it
        // the count restarts, and the object is hidden only in the last run, at about 1.2 s.
        hide.reset();
        Runtime.RunFor(0.9f, 0.1f);
        Assert.True(obj.ActiveSelf);
        Runtime.RunFor(0.3f, 0.1f);

        Assert.False(obj.ActiveSelf);
        Assert.False(obj.IsDestroyed);
    }
}
