using Rubble.Engine.Transport;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Transport;

/// <summary>The gate between the thread that appends frames and the delayed flush that takes them.</summary>
public sealed class OwnerGateTests
{
    [Fact]
    public void Shutting_waits_until_the_owner_has_left_and_keeps_it_out_until_opened()
    {
        var gate = new OwnerGate();
        Assert.True(gate.TryEnter());
        var shutter = new Thread(gate.Shut);
        shutter.Start();
        // Still inside: the shutting thread keeps waiting, however long the owner stays.
        Assert.False(shutter.Join(TimeSpan.FromMilliseconds(100)));
        gate.Exit();
        Assert.True(shutter.Join(FramedPeer.Timeout));
        Assert.False(gate.TryEnter());
        gate.Open();
        Assert.True(gate.TryEnter());
        gate.Exit();
    }

    [Fact]
    public void The_gate_stays_shut_until_every_thread_that_shut_it_has_opened_it()
    {
        var gate = new OwnerGate();
        gate.Shut();
        gate.Shut();
        gate.Open();
        Assert.False(gate.TryEnter());
        gate.Open();
        Assert.True(gate.TryEnter());
        gate.Exit();
    }
}
