namespace Rubble.Engine.Transport;

/// <summary>Creates the transport's background threads and counts the live ones, so tests can see none is left behind.</summary>
internal static class TransportThreads
{
    private const int StackSize = 256 * 1024;
    private static int _live;

    /// <summary>Transport threads that have started and not yet ended.</summary>
    public static int Live => Volatile.Read(ref _live);

    public static Thread Create(string name, Action body) => new(() =>
    {
        Interlocked.Increment(ref _live);
        try
        {
            body();
        }
        finally
        {
            Interlocked.Decrement(ref _live);
        }
    }, StackSize)
    {
        IsBackground = true,
        Name = name,
    };
}
