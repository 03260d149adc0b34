using Rubble.Engine.Diagnostics;

namespace Rubble.Game.Net;

/// <summary>
/// Hands each message of a packet to the handler of its keyword. Unknown keywords are ignored, a message with
/// fewer fields than its handler reads is skipped, and a handler that fails is logged (within the sender's report
/// budget) without stopping the messages after it.
/// </summary>
public sealed class PacketDispatcher<TSender>
{
    private readonly record struct Handler(int MinFields, Action<string[], TSender> Act);

    private readonly Dictionary<string, Handler> _handlers = new(StringComparer.Ordinal);

    /// <summary>Registers the handler of a keyword; it runs only for messages of at least <paramref name="minFields"/>
    /// fields, the keyword included.</summary>
    public void On(string keyword, int minFields, Action<string[], TSender> handler) =>
        _handlers[keyword] = new Handler(Math.Max(1, minFields), handler);

    public bool Handles(string keyword) => _handlers.ContainsKey(keyword);

    public void Dispatch(string packet, TSender sender)
    {
        foreach (var fields in Protocol.SplitPacket(packet)) Dispatch(fields, sender);
    }

    /// <summary>Hands one message, split into its fields, to its handler.</summary>
    public void Dispatch(string[] fields, TSender sender)
    {
        if (!_handlers.TryGetValue(fields[0], out var handler) || fields.Length < handler.MinFields) return;
        try
        {
            handler.Act(fields, sender);
        }
        catch (Exception e)
        {
            if (NetworkManager.MayReport()) Log.Exception(e, $"Handling the message \"{string.Join(Protocol.FieldSeparator, fields)}\"");
        }
    }
}
