/*
 * Polls a transport for events, one at a time, until the caller's condition accepts the list or
 * time runs out.
 */
using System.Diagnostics;
using Rubble.Engine.Transport;
using Rubble.TestSupport;

namespace Rubble.Engine.Tests.Transport;

/// <summary>Collects transport events until a condition holds, waiting in real time (the sockets are real).</summary>
internal static class Events
{
    /// <summary>
    /// A named delegate is needed because Func cannot express an out parameter.
    /// </summary>
    public delegate bool Poll(out TransportEvent e);

    public static List<TransportEvent> Until(Poll poll, Func<List<TransportEvent>, bool> done, List<TransportEvent>? seen = null)
    {
        seen ??= new List<TransportEvent>();
        var clock = Stopwatch.StartNew();
        while (!done(seen))
        {
            // Stops as soon as the condition holds, leaving later events unread; the timeout is
            // checked only when nothing is waiting.
            if (poll(out var e)) seen.Add(e);
            else if (clock.Elapsed > FramedPeer.Timeout) throw new TimeoutException($"gave up after {seen.Count} events: {string.Join(", ", seen.Select(x => x.Type))}");
            else Thread.Sleep(1);
        }
        return seen;
    }

    public static int Count(this List<TransportEvent> events, TransportEventType type) => events.Count(e => e.Type == type);
}
