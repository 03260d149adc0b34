using System.Diagnostics;
using Rubble.Engine;

namespace Rubble.TestSupport;

/// <summary>
/// Steps frames until a condition holds, giving the sockets' threads real time in between. It gives up only once
/// both <see cref="RealTimeout"/> of real time and <see cref="GameTimeout"/> of game time have passed: the sockets get
/// their real time, and a wait for game time (a fuse, a burn) never gives up early because the machine is loaded and
/// its frames are slow.
/// </summary>
public static class SteppedWait
{
    public static readonly TimeSpan RealTimeout = FramedPeer.Timeout;

    /// <summary>Seconds of game time, longer than anything a test waits for.</summary>
    public const float GameTimeout = 60;

    public static void Until(Func<bool> condition, string what, float frameTime, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        var end = Time.NowPrecise + GameTimeout;
        while (!condition())
        {
            if (clock.Elapsed > RealTimeout && Time.NowPrecise > end) throw new TimeoutException("gave up waiting for " + what);
            Runtime.Step(frameTime);
            between?.Invoke();
            Thread.Sleep(1);
        }
    }
}
