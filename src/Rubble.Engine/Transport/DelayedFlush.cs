using System.Collections.Concurrent;
using System.Diagnostics;

namespace Rubble.Engine.Transport;

/// <summary>
/// Writes, a few milliseconds later, what connections of one endpoint have gathered and nobody flushed: a timer
/// that runs only while there is something to write. A connection written to within that time is left to its
/// sender, which is streaming and fills large writes itself; the wait is short against a frame, for senders
/// that never flush.
/// </summary>
internal sealed class DelayedFlush : IDisposable
{
    public const int DelayMs = 5;

    private static readonly long DelayTicks = Stopwatch.Frequency * DelayMs / 1000;

    private readonly ConcurrentQueue<SendQueue> _due = new();
    private readonly Timer _timer;
    private int _armed;

    public DelayedFlush() => _timer = new Timer(static s => ((DelayedFlush)s!).Run(), this, Timeout.Infinite, Timeout.Infinite);

    /// <summary>Where the owner's thread appends frames; shut while the timer takes outboxes.</summary>
    public OwnerGate Gate { get; } = new();

    public void Add(SendQueue queue)
    {
        _due.Enqueue(queue);
        Arm();
    }

    private void Arm()
    {
        if (Interlocked.Exchange(ref _armed, 1) == 0) _timer.Change(DelayMs, Timeout.Infinite);
    }

    /// <summary>Flushes every connection that has gathered frames since it was last flushed: the owner's flush.</summary>
    public void FlushAll()
    {
        // Only those due now: connections that come due meanwhile wait for the next flush.
        for (var due = _due.Count; due > 0 && _due.TryDequeue(out var queue); due--) queue.Flush();
    }

    private void Run()
    {
        // Cleared first: a connection added while this runs arms the timer again, and waits for that run.
        Volatile.Write(ref _armed, 0);
        var now = Stopwatch.GetTimestamp();
        Gate.Shut();
        try
        {
            for (var due = _due.Count; due > 0 && _due.TryDequeue(out var queue); due--)
            {
                if (queue.WroteWithin(now, DelayTicks)) _due.Enqueue(queue);
                else queue.Flush();
            }
        }
        finally
        {
            Gate.Open();
        }
        if (!_due.IsEmpty) Arm();
    }

    public void Dispose() => _timer.Dispose();
}

/// <summary>
/// Lets the owner's thread append frames to its connections' outboxes with no atomic instruction per frame, while
/// another thread can still take outboxes now and then. The owner marks itself inside, then checks that the gate
/// is open; the other thread shuts the gate, then waits until the owner is not inside. A plain mark and check can
/// pass each other on the way to memory, so the shutting side runs a process-wide barrier between the two: the
/// owner's mark is then seen, or its check sees the gate shut. That barrier is expensive, so only the delayed
/// flush shuts, a few hundred times a second at most. While the gate is shut the owner appends under each
/// connection's guard, which the flush holds while it takes.
/// </summary>
internal sealed class OwnerGate
{
    private volatile bool _inside;
    // How many threads keep it shut (the timer's runs may overlap).
    private int _shut;

    /// <summary>The owner's thread: true when inside, and then it must <see cref="Exit"/>; false when shut.</summary>
    public bool TryEnter()
    {
        _inside = true;
        if (Volatile.Read(ref _shut) == 0) return true;
        _inside = false;
        return false;
    }

    public void Exit() => _inside = false;

    /// <summary>Shuts the gate and waits until the owner's thread has left it.</summary>
    public void Shut()
    {
        Interlocked.Increment(ref _shut);
        Interlocked.MemoryBarrierProcessWide();
        var spin = new SpinWait();
        while (_inside) spin.SpinOnce();
    }

    public void Open() => Interlocked.Decrement(ref _shut);
}
