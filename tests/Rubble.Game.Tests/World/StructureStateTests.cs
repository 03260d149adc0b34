/*
 * Checks the text form of a structure's state and its round trip. The first two tests feed
 * StructureStateCode.Parse accepted and refused texts. The last damages a level, captures the
 * states, reloads the level and replays them, using StructureDigest to compare whole scenes.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>A structure's state: what became of each of its pieces, taken on one copy and applied to a fresh one.</summary>
public sealed class StructureStateTests : WorldTest
{
    /// <summary>
    /// A number repeats the symbol after it, and a bracketed split counts as one piece: 2x(k(4x)2k)
    /// is 2 + 1 = 3. Inside it, k, (4x) and 2k make 1 + 1 + 2 = 4, the sub-piece count passed to
    /// Parse.
    /// </summary>
    [Theory]
    [InlineData("k", 1, 1)]
    [InlineData("12k3x", 15, 15)]
    [InlineData("(4k)x", 2, 2)]
    [InlineData("2x(k(4x)2k)", 3, 3)]
    [InlineData("1k", 1, 1)]
    public void AStateTextReadsAsThePiecesItTellsOf(string text, int maxCount, int count) =>
        Assert.Equal(count, StructureStateCode.Parse(text, maxCount, 4, 100)!.Count);

    [Theory]
    [InlineData("", "no piece at all is read as none")]
    [InlineData("3k", "more pieces than the structure has from there")]
    [InlineData("(3k)", "fewer sub-pieces than the plate has")]
    [InlineData("(5k)", "a repetition past the end of its sub-pieces")]
    [InlineData("(4k", "an unclosed split")]
    [InlineData("k)", "a close without its split")]
    [InlineData("0k", "a repetition of none")]
    [InlineData("1234567890k", "a count of ten digits")]
    [InlineData("2", "a count without its symbol")]
    [InlineData("(4k)(4k)", "more splits than allowed (one)")]
    [InlineData("((((((((((((((4k)3k)3k)3k)3k)3k)3k)3k)3k)3k)3k)3k)3k)", "nesting deeper than any damage")]
    [InlineData("k@x", "a character outside the text's")]
    public void AStateTextThatIsNotOneIsRefused(string text, string why)
    {
        // The reason doubles as a switch: the ending "(one)" lowers the split limit from 100 to 1.
        // That text's two pieces fit the maximum of 2, so only the split limit can refuse it.
        var states = StructureStateCode.Parse(text, text.Length == 0 ? 0 : 2, 4, why.EndsWith("(one)", StringComparison.Ordinal) ? 1 : 100);
        Assert.True(states == null || (text.Length == 0 && states.Count == 0), why);
    }

    /// <summary>
    /// The budget spreads the replay over frames and must not alter its result. Even a budget of 0
    /// has to make progress, or the wait would run out.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void AFreshCopyToldTheStateOfADamagedOneEndsWithItsDigestWhateverTheBudgetAndRefusesTheSameStateTwice(float replayMs)
    {
        LoadHouses();
        var pristine = StructureDigest.Compute();
        foreach (var point in new[] { new Vector3(-8f, 1.2f, -2.1f), new Vector3(-7.8f, 1.3f, -2.1f), new Vector3(0.3f, 2f, -2.1f) })
            StructureController.instance!.Damage(point, 0.5f, 5, false);
        Runtime.RunUntil(() => !StructureController.instance!.IsDamaging, 5);
        Runtime.Step(Time.FixedDeltaTime);
        var damaged = StructureDigest.Compute();
        // ToList is essential: a lazy query would run after the reload and capture the fresh
        // structures instead of the damaged ones.
        var states = StructureController.structures.Select(s => (s.id, Parts: StructureController.CaptureState(s)!)).ToList();
        Assert.Contains(states, s => s.Parts.Count == 0);
        Assert.Contains(states, s => s.Parts.Count > 0);

        LoadHouses();
        // The reload must reproduce the first digest, otherwise the comparison with the damaged
        // one would prove nothing.
        Assert.Equal(pristine, StructureDigest.Compute());
        var controller = StructureController.instance!;
        controller.ReplayMillisecondsPerFrame = replayMs;
        var refused = 0;
        foreach (var (id, parts) in states)
        {
            var structure = StructureController.structures.Single(s => s.id == id);
            // A true result does not mean the change is done: the work runs in later frames, and
            // pieces that cannot be changed are reported through the callback.
            foreach (var (start, code) in parts) Assert.True(controller.ReplayState(structure, start, code, 1000, () => refused++, out _));
        }
        Assert.True(Runtime.RunUntil(() => !controller.IsDamaging, 60));
        Runtime.Step(Time.FixedDeltaTime);
        Assert.Equal(damaged, StructureDigest.Compute());
        Assert.Equal(0, refused);

        // A piece that has changed already is not changed again: the same state a second time is refused whole.
        var (againId, again) = states.First(s => s.Parts.Count > 0);
        var target = StructureController.structures.Single(s => s.id == againId);
        // The text is still well formed, so the call returns true; the refusal arrives once
        // through the callback and leaves the digest as it was.
        Assert.True(controller.ReplayState(target, again[0].Start, again[0].Code, 1000, () => refused++, out _));
        Assert.True(Runtime.RunUntil(() => !controller.IsDamaging, 5));
        Runtime.Step(Time.FixedDeltaTime);
        Assert.Equal(1, refused);
        Assert.Equal(damaged, StructureDigest.Compute());
    }

    /// <summary>
    /// Resets the runtime before loading, so both halves of the test start alike. The level is
    /// looked up by name, and First throws if it is absent.
    /// </summary>
    private static void LoadHouses()
    {
        FreshRun();
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
    }
}
