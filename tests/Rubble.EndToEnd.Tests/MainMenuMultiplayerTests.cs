using System.Net;
using System.Net.Sockets;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// Two windows under Xvfb, each driven by real clicks on its main menu: one hosts a game, the other joins it by
/// 127.0.0.1 with the address and port stored from an earlier visit, and both players end up in the same world.
/// </summary>
[StartsFirst]
public sealed class MainMenuMultiplayerTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    // Window pixels (origin top left) of the side panel's multiplayer button, the choices and the panels' start buttons.
    private const int PanelX = 250, MultiplayerY = 349;
    private const int ChoiceY = 360, HostChoiceX = 470, JoinChoiceX = 810;
    private const int StartX = 880, StartY = 508;

    private string SettingsWith(string name, string json)
    {
        var file = Path.Combine(_scratch.Path, name + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    // The trace names only the buttons shown when the level loaded, so the click is followed by a settle instead: the
    // window or panel it opens is laid out before the next click.
    private static void Click(WindowSession window, int x, int y)
    {
        window.FastClicks(x, y);
        window.Settle();
    }

    private static void WaitForLog(WindowSession window, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!window.LogText().Contains(text, StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the log never said '{text}':\n{window.LogText()}");
            Thread.Sleep(200); // real time: another process is loading
        }
    }

    [Fact]
    public void AGameHostedFromOneMenuIsJoinedFromAnotherByAddressAndBothPlayInTheSameWorld()
    {
        Assert.True(WindowSession.HasXdotool, "xdotool is needed for window input tests (.ci/run installs it)");
        var port = LoopbackPorts.Unused();
        using var host = new WindowSession("--settings", SettingsWith("host", $$"""{ "Nickname": "host", "Port": "{{port}}" }"""));
        Click(host, PanelX, MultiplayerY);
        Click(host, HostChoiceX, ChoiceY);
        host.FastClicks(StartX, StartY); // the game starts: the log tells how it goes
        WaitForLog(host, "Loading: Network objects loaded");

        using var guest = new WindowSession("--settings", SettingsWith("guest",
            $$"""{ "Nickname": "friend", "IPconnect": "127.0.0.1", "PORTconnect": "{{port}}" }"""));
        Click(guest, PanelX, MultiplayerY);
        Click(guest, JoinChoiceX, ChoiceY);
        guest.FastClicks(StartX, StartY);
        WaitForLog(guest, "Loading: Network objects loaded");

        WaitForLog(host, "User 1 joined");
        Assert.Contains("Local client joined", host.LogText());
        // The guest was told of the host's player, so the host's avatar stands in its world.
        Assert.Contains("Loading: Loading Players", guest.LogText());
        var shot = guest.Screenshot();
        var play = shot[PanelX, 287];
        Assert.False(play.R > 180 && play.G is > 100 and < 140, "the guest still shows the main menu");
    }

    [Fact]
    public void HostingOnAPortAnotherProgramListensOnShowsWhyInTheMessageBox()
    {
        Assert.True(WindowSession.HasXdotool, "xdotool is needed for window input tests (.ci/run installs it)");
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Bind(new IPEndPoint(IPAddress.Any, 0));
        other.Listen();
        var busy = ((IPEndPoint)other.LocalEndPoint!).Port;
        using var host = new WindowSession("--settings", SettingsWith("host", $$"""{ "Nickname": "host", "Port": "{{busy}}" }"""));
        Click(host, PanelX, MultiplayerY);
        Click(host, HostChoiceX, ChoiceY);
        var panel = host.Screenshot();
        Click(host, StartX, StartY);

        WaitForLog(host, $"Message: Cannot host on port {busy}: Address already in use");
        // The message box stands in the middle of the window, over the host panel.
        Assert.NotEqual(panel[640, 360], host.Screenshot()[640, 360]);
    }

    public void Dispose() => _scratch.Dispose();
}
