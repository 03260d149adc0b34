namespace Rubble.Game.Net;

/// <summary>What the server makes this client report, each within a budget of its own.</summary>
internal sealed class ClientReports
{
    /// <summary>What the server's messages and connection make this client report.</summary>
    public readonly ReportBudget Server = new("the server", Client.ServerReportsPerSecond);

    /// <summary>The log lines of the packet echo, apart from the server's other reports so that they never crowd them out.</summary>
    public readonly ReportBudget PacketEchoes = new("the server's packets", Client.PacketEchoesPerSecond);
}
