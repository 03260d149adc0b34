using Rubble.Game.Tests.Net;
using Xunit;
using Xunit.Abstractions;

namespace Rubble.Game.Tests.Robustness;

/// <summary>The short form of the churn: devices that leave at random moments of their join, gracefully or not.</summary>
[Collection(ProcessWide.Name)]
public sealed class ChurnTests(ITestOutputHelper output) : NetTest
{
    [Fact]
    public void DevicesLeavingMidJoinLeaveNoAvatarNoSocketAndNoThreadBehind()
    {
        using var rig = new ChurnRig();
        var result = rig.Run(seed: 5, cycles: 30);
        output.WriteLine($"announced {result.Announced}, threads {result.ThreadsBefore} -> {result.ThreadsAfter}, sockets {result.SocketsBefore} -> {result.SocketsAfter}, {result.Seconds:0.0} s");
        foreach (var f in result.Failures) output.WriteLine(f);
        Assert.Empty(result.Failures);
        // Some left after they had been announced, so their departures had to be told.
        Assert.InRange(result.Announced, 1, result.Cycles);
        // No socket of the churn is left open. Sockets of tests that ran before may still be closing meanwhile, so
        // the count can only fall by those.
        Assert.InRange(result.SocketsAfter, 0, result.SocketsBefore);
        // The thread pool may keep a few workers it started for the network's waits; no thread per connection (30 of them).
        Assert.InRange(result.ThreadsAfter, 1, result.ThreadsBefore + 4);
    }
}
