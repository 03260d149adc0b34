using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// A server's connections by id. The server chooses the ids, so it chooses them to fall into free slots: finding a
/// connection is one array read, with no hashing or locking. Ids count up and are positive; after the largest
/// int they start again at 1, skipping ids whose slot is taken, so an id is never given twice while the transport
/// still knows a connection under it. Connections are added by the accepting loop and removed on the main thread.
/// </summary>
internal sealed class ConnectionTable
{
    private readonly Connection?[] _slots;
    private readonly int _mask;
    private int _count;

    /// <param name="capacity">Connections held at most; the table has room for twice as many, so free slots are near.</param>
    public ConnectionTable(int capacity)
    {
        _slots = new Connection?[BitOperations.RoundUpToPowerOf2((uint)Math.Max(2, capacity) * 2)];
        _mask = _slots.Length - 1;
    }

    public int Count => Volatile.Read(ref _count);

    /// <summary>The id after <paramref name="last"/> whose slot is free; stores it in <paramref name="last"/>.</summary>
    public int NextId(ref int last)
    {
        do last = last == int.MaxValue ? 1 : last + 1;
        while (Volatile.Read(ref _slots[last & _mask]) != null);
        return last;
    }

    public void Add(Connection connection)
    {
        Volatile.Write(ref _slots[connection.Id & _mask], connection);
        Interlocked.Increment(ref _count);
    }

    /// <summary>The connection with the id, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Connection? Find(int id) => Volatile.Read(ref _slots[id & _mask]) is { } c && c.Id == id ? c : null;

    public void Remove(Connection connection)
    {
        if (Interlocked.CompareExchange(ref _slots[connection.Id & _mask], null, connection) == connection) Interlocked.Decrement(ref _count);
    }

    public Connection[] All() => _slots.Where(c => c != null).ToArray()!;

    public void Clear()
    {
        foreach (var c in All()) Remove(c);
    }
}
