using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;
using GameConsole = Rubble.Game.Ui.Console;

namespace Rubble.Game.Tests.Net;

/// <summary>
/// What a peer can make the other side write: a few reports a second whatever it sends, then how many were dropped,
/// and its text with the control characters escaped. The test is a raw peer of an in-process host, or the server of
/// a client.
/// </summary>
public sealed class PeerReportTests : ClientTest
{
    /// <summary>A valid nickname that would start a line of its own and turn a terminal red.</summary>
    private const string HostileName = "Zq9\u001B[31m\r\nX";

    private const string EscapedName = @"Zq9\x1B[31m\r\nX";

    private List<string> WarningsAndErrors() => [.. Warnings, .. Errors];

    [Theory]
    [InlineData(Protocol.Nickname + "@eve{0}", "tried to set name to eve")]
    [InlineData(Protocol.Pickup + "@{0}", "Tried picking up invalid or unexisting item")]
    public void A_player_flooding_the_host_is_reported_a_few_times_a_second_and_then_counted(string message, string report)
    {
        var server = MarkLoaded(Host());
        var (peer, record) = Join(server, "alice");
        Warnings.Clear();

        Deliver(server, peer, string.Concat(Enumerable.Range(0, 200).Select(i => string.Format(message, i) + ";")));
        Assert.Equal(SenderLimits.ReportsPerSecond, Warnings.Count(w => w.Contains(report)));

        // The next second lets reports through again, and says first how many the flood cost.
        Runtime.RunFor(1.1f);
        Deliver(server, peer, string.Format(message, 999) + ";");
        Assert.Equal(SenderLimits.ReportsPerSecond + 1, Warnings.Count(w => w.Contains(report)));
        Assert.Contains($"({200 - SenderLimits.ReportsPerSecond} more reports about player {record.connectionId} were not written)", Reports);
    }

    [Theory]
    [InlineData(Protocol.Property + "@colour{0}@red")]
    [InlineData(Protocol.StructureDestroyed + "@x{0}")]
    [InlineData(Protocol.PlayerLeft + "@{0}")]
    public void A_server_flooding_its_client_is_reported_a_few_times_a_second(string message)
    {
        var client = CreateClient();
        Warnings.Clear();
        Errors.Clear();

        client.ProcessPacket(string.Concat(Enumerable.Range(0, 200).Select(i => string.Format(message, i) + ";")));
        Assert.Equal(Client.ServerReportsPerSecond, WarningsAndErrors().Count);
        Runtime.RunFor(1.1f);
        client.ProcessPacket(string.Format(message, 999) + ";");
        Assert.InRange(WarningsAndErrors().Count, Client.ServerReportsPerSecond + 1, 2 * Client.ServerReportsPerSecond);
        Assert.Contains(Reports, r => r.EndsWith("more reports about the server were not written)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crowd_of_connections_is_reported_a_few_times_a_second()
    {
        var server = MarkLoaded(Host());
        var started = Time.Now;
        var before = Reports.Count(IsConnectionLine);
        const int crowd = 60;
        for (var i = 0; i < crowd; i++) Own(FramedPeer.Connect(server.Port));
        // Every connection has its record (those beyond the limit are being refused).
        StepUntil(() => server.ConnectedPlayers.Count == crowd + 1, "the connections' records");

        // Each connection would make a line or two; the budget lets a few a second through.
        var seconds = (int)MathF.Ceiling(Time.Now - started + 0.001f);
        Assert.InRange(Reports.Count(IsConnectionLine) - before, 1, seconds * Server.ConnectionReportsPerSecond);
    }

    private static bool IsConnectionLine(string line) =>
        line.StartsWith("Connection ", StringComparison.Ordinal) || line.StartsWith("User ", StringComparison.Ordinal);

    [Fact]
    public void A_name_with_a_line_break_and_a_terminal_escape_is_one_escaped_line_in_the_log_and_the_console()
    {
        SceneObject.Instantiate(Assets.Load<SceneObject>(GameConsole.TemplatePath));
        var server = MarkLoaded(Host());
        var peer = Own(FramedPeer.Connect(server.Port));
        StepUntil(() => server.ConnectedPlayers.Count == 2, "the connection's record");
        var record = server.ConnectedPlayers[^1];
        Deliver(server, peer, $"nickname@{HostileName};nickname@again{HostileName};");
        Assert.Equal(HostileName, record.Name);
        peer.Socket.Close();
        StepUntil(() => !server.ConnectedPlayers.Contains(record), "the player to leave");

        Assert.Contains(EscapedName + " left", Reports);
        Assert.Contains($"player {record.connectionId} {EscapedName} tried to set name to again{EscapedName}", Warnings);
        var lines = string.Concat(GameConsole.instance!.content!.Transform.Children.Where(c => !c.SceneObject.IsDestroyPending)
            .Select(c => c.SceneObject.GetComponentInChildren<Engine.Ui.Text>(includeInactive: true)!.Value));
        Assert.Contains(EscapedName + " left", lines);
        Assert.DoesNotContain(lines, char.IsControl);
    }
}
