using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Game.Net;
using Rubble.Game.World;
// By name: the game's Ui namespace has a Console of its own.
using LoadingManager = Rubble.Game.Ui.LoadingManager;

namespace Rubble;

/// <summary>
/// Hosting or joining from the command line, in the window and headless alike: once level 0 has loaded the role
/// starts (the host on its port with the map of --level, the client towards its address), and standard output
/// tells scripts and tests how it goes: "listening: PORT" for a host, "loaded: ..." when the player has the world
/// (with the frame times of the join), for a host "joined: host frame max X ms" once the remote players joining
/// have loaded, "message: TEXT" when the message box ends a join, and the structure digest
/// when the run ends. A bot, with the timeline of --bot if given, acts for the player and answers commands.
/// </summary>
internal sealed class Roles(LaunchOptions options)
{
    private readonly List<double> _joinFrames = new();
    // The host's longest frame while remote players join; negative while none does.
    private double _hostJoinFrameMax = -1;
    private float _startedAt;
    private bool _loaded;

    public bool Any => options.HasRole;

    /// <summary>The bot that plays the role's player; it takes commands too.</summary>
    public Bot? Bot { get; private set; }

    /// <summary>Set when the role has ended without quitting: the exit code of the run.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Hosts or joins; false, reported on standard error, when it cannot even start.</summary>
    public bool Start()
    {
        List<BotAction> timeline;
        try
        {
            timeline = options.BotPath == null ? [] : BotScript.Parse(File.ReadAllText(options.BotPath));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--bot {options.BotPath}: {e.Message}");
            return false;
        }
        Bot = Bot.Create(timeline, Console.Out);
        if (NetworkManager.client is { } client) client.PlayerLoaded += OnPlayerLoaded;
        _startedAt = Time.Now;
        return options.Host ? StartHosting() : StartJoining();
    }

    private bool StartHosting()
    {
        ServerProperties.UseMap(Map.ForScene(options.Level));
        if (options.MaxPlayers is { } players) ServerProperties.LimitPlayers(players);
        if (options.PacedJoin) ServerProperties.PaceJoins(true);
        var port = Hosting.Start(options.Port ?? Hosting.StoredPort(), options.Nick ?? Hosting.StoredNickname());
        if (port == null) return false;
        Console.WriteLine($"listening: {port}");
        return true;
    }

    private bool StartJoining()
    {
        var nick = options.Nick ?? Hosting.StoredNickname();
        if (Joining.Start(options.JoinHost!, options.JoinPort, nick)) return true;
        Console.Error.WriteLine($"cannot join as '{nick}': a nickname has 1 to 12 characters");
        return false;
    }

    private void OnPlayerLoaded()
    {
        _loaded = true;
        var mean = _joinFrames.Count == 0 ? 0 : _joinFrames.Average();
        var max = _joinFrames.Count == 0 ? 0 : _joinFrames.Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loaded: {Time.Now - _startedAt:F2} s, frames {_joinFrames.Count}, frame mean {mean:F2} ms, max {max:F2} ms"));
    }

    /// <summary>After each frame: its wall time counts while the join runs; a message box ends a run without a window.</summary>
    public void AfterFrame(double frameMilliseconds, bool endOnMessage)
    {
        if (Bot == null) return;
        if (!_loaded) _joinFrames.Add(frameMilliseconds);
        if (options.Host) WatchJoins(frameMilliseconds);
        if (!endOnMessage || ExitCode != null || !LoadingManager.MessageShown) return;
        Console.WriteLine("message: " + LoadingManager.MessageText);
        ExitCode = 1;
    }

    // A host prints "joined: host frame max X ms" when the last of the players joining at once has loaded.
    private void WatchJoins(double frameMilliseconds)
    {
        var joining = NetworkManager.server is { IsStarted: true } server && server.ConnectedPlayers.Any(p => !p.loaded && p.Name.Length > 0);
        if (joining) _hostJoinFrameMax = Math.Max(_hostJoinFrameMax, frameMilliseconds);
        if (joining || _hostJoinFrameMax < 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"joined: host frame max {_hostJoinFrameMax:F2} ms"));
        _hostJoinFrameMax = -1;
    }

    /// <summary>Takes commands for the bot, one action a line, from standard input until it closes.</summary>
    public void ReadCommands()
    {
        if (Bot is not { } bot) return;
        new Thread(() =>
        {
            for (var line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine())
            {
                if (line.Trim().Length == 0) continue;
                try
                {
                    bot.Enqueue(BotScript.ParseCommand(line));
                }
                catch (FormatException e)
                {
                    Console.WriteLine($"unknown command: {line} ({e.Message})");
                }
            }
        }) { IsBackground = true, Name = "Bot commands" }.Start();
    }

    /// <summary>The end of the run: the digest of the structures as they stand.</summary>
    public void Finish()
    {
        if (!Any) return;
        Console.WriteLine(StructureDigest.Compute().ToString());
        Log.Info("Run ended" + (ExitCode is { } code ? " with exit code " + code : ""));
    }
}
