using Rubble.Game.Tests.Net;
using Xunit;
using Xunit.Abstractions;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// The short form of the protocol fuzz: every keyword with every kind of malformed or hostile variant, sent by a
/// joined raw peer to a real host and by a raw fake server to a real client. The benchmark runs the long form.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output) : NetTest
{
    /// <summary>Every keyword meets every variant twice over.</summary>
    private static int Cases(int keywords) => keywords * Enum.GetValues<Variant>().Length * 2;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void NoMessageOfARemotePlayerThrowsHarmsAnotherConnectionOrTheStructures(int seed)
    {
        using var rig = new ServerFuzzRig();
        var result = rig.Run(seed, Cases(ProtocolFuzz.ToServer.Length));
        output.WriteLine($"{result.Cases} cases, {result.Effective} effective, in {result.Seconds:0.0} s");
        foreach (var f in result.Failures.Take(30)) output.WriteLine(f);
        Assert.Empty(result.Failures);
        // The variants are close enough to the protocol that many of them are acted on, not all dropped.
        Assert.InRange(result.Effective, result.Cases / 10, result.Cases);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void NoMessageOfAServerThrowsOrBreaksTheClientsConnection(int seed)
    {
        using var rig = new ClientFuzzRig();
        var result = rig.Run(seed, Cases(ProtocolFuzz.ToClient.Length));
        output.WriteLine($"{result.Cases} cases, {result.Effective} effective, in {result.Seconds:0.0} s, {rig.Reconnects} reconnections");
        foreach (var f in result.Failures.Take(30)) output.WriteLine(f);
        Assert.Empty(result.Failures);
        Assert.InRange(result.Effective, result.Cases / 10, result.Cases);
    }

    [Fact]
    public void TheGeneratorIsDeterministicAndEveryPacketFitsAFrame()
    {
        var world = new FuzzWorld { ObjectIds = [5, 6], OthersObjectIds = [9], PlayerIds = [7], StructureIds = [1] };
        var first = Enumerable.Range(0, 500).Select(i => new ProtocolFuzz(3, world).Next(ProtocolFuzz.ToClient, i)).ToList();
        var again = Enumerable.Range(0, 500).Select(i => new ProtocolFuzz(3, world).Next(ProtocolFuzz.ToClient, i)).ToList();
        Assert.Equal(first, again);
        var fuzz = new ProtocolFuzz(4, world);
        var cases = Enumerable.Range(0, 2000).Select(i => fuzz.Next(ProtocolFuzz.ToServer, i)).ToList();
        Assert.All(cases, c => Assert.InRange(ProtocolFuzz.Bytes(c.Packet), 1, 16384));
        // Every variant of every keyword occurs, and both outcomes do.
        Assert.Equal(ProtocolFuzz.ToServer.Length * Enum.GetValues<Variant>().Length, cases.Select(c => (c.Keyword, c.Variant)).Distinct().Count());
        Assert.Contains(cases, c => c.MustSkip);
        Assert.Contains(cases, c => !c.MustSkip);
        Assert.All(cases.Where(c => c.Variant == Variant.UnknownId && c.Keyword == "pickup"), c => Assert.True(c.MustSkip));
    }
}
