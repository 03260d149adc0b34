using System.Globalization;
using Rubble.Game.Net;

namespace Rubble;

/// <summary>The command line: how to run (window or headless), for how long, and what to load.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes (or forever headless).</summary>
    public int? Frames { get; init; }
    public int Level { get; init; }
    public string? SettingsPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The screenshot's width in pixels, scaled from the window's; null keeps the window's size.</summary>
    public int? ScreenshotWidth { get; init; }
    /// <summary>Start as a host: run the server and join it with the local player.</summary>
    public bool Host { get; init; }
    /// <summary>The port to host on; null uses the stored setting.</summary>
    public int? Port { get; init; }
    /// <summary>Players the hosted game takes, its own included; null keeps the default.</summary>
    public int? MaxPlayers { get; init; }
    /// <summary>Joining players' transfers wait 0.1 s after each step (slow links); otherwise the stored setting.</summary>
    public bool PacedJoin { get; init; }
    /// <summary>Join the game hosted at this address ("HOST:PORT").</summary>
    public string? Join { get; init; }
    public string? JoinHost { get; init; }
    public int JoinPort { get; init; }
    /// <summary>The nickname to play under; null uses the stored setting.</summary>
    public string? Nick { get; init; }
    /// <summary>A bot's timeline file: the player acts by it.</summary>
    public string? BotPath { get; init; }
    /// <summary>Click on walls to damage them (structure viewing aid).</summary>
    public bool DamageDemo { get; init; }
    /// <summary>Print the input the game sees and take commands on standard input (window tests).</summary>
    public bool TraceInput { get; init; }
    /// <summary>The arguments of the prop authoring subcommand ("prop construct Props/Chair"); null to run the game.</summary>
    public IReadOnlyList<string>? PropCommand { get; init; }
    /// <summary>The arguments of the texture authoring subcommand ("texture generate"); null to run the game.</summary>
    public IReadOnlyList<string>? TextureCommand { get; init; }

    /// <summary>The arguments of the icon authoring subcommand ("icon generate"); null to run the game.</summary>
    public IReadOnlyList<string>? IconCommand { get; init; }
    /// <summary>The arguments of the sound authoring subcommand ("sound generate"); null to run the game.</summary>
    public IReadOnlyList<string>? SoundCommand { get; init; }
    /// <summary>Open the spawn window in every level (viewing aid).</summary>
    public bool SpawnMenu { get; init; }
    /// <summary>The arguments of the apartment block authoring subcommand ("hrusch FILE"); null to run the game.</summary>
    public IReadOnlyList<string>? HruschCommand { get; init; }

    /// <summary>Input played through the engine's input layer instead of the devices (scripted runs, screenshots).</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Show the settings window over the level.</summary>
    public bool SettingsDemo { get; init; }
    /// <summary>Open the console with a few sample reports.</summary>
    public bool ConsoleDemo { get; init; }

    /// <summary>Plant dynamite on the structures in view (explosives viewing aid).</summary>
    public bool BlastDemo { get; init; }
    /// <summary>Set fire to the structures in view (fire viewing aid).</summary>
    public bool FireDemo { get; init; }
    /// <summary>See the level from its demo view, without the player (map overviews and icons).</summary>
    public bool DemoView { get; init; }
    /// <summary>Seconds of game time run without drawing once the level has loaded, before the counted frames (window runs).</summary>
    public int Advance { get; init; }

    public const string Usage =
        "usage: Rubble [--headless] [--frames N] [--level I] [--settings PATH] [--screenshot PATH [--screenshot-width W]] [--host] [--damage-demo] [--trace-input] [--spawn-menu] [--settings-demo] [--console-demo] [--input-script FILE] [--blast-demo] [--fire-demo] [--demo-view] [--advance S]\n" +
        "              [--host [--port P] [--max-players N] [--paced-join] | --join HOST:PORT] [--nick N] [--bot FILE]\n" +
        "       Rubble [--settings PATH] prop construct|deconstruct TEMPLATE\n" +
        "       Rubble [--settings PATH] hrusch FILE... [--seed N | --randomize | --clear]\n" +
        "       Rubble texture generate [NAME...]\n" +
        "       Rubble icon generate [ITEM...]\n" +
        "       Rubble sound generate [NAME...]";

    /// <summary>Parses the arguments; an error message instead when they are wrong.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A subcommand takes the rest of the line.
            if (arg == "prop") return (o with { PropCommand = args.Skip(i + 1).ToArray() }, null);
            if (arg == "hrusch") return (o with { HruschCommand = args.Skip(i + 1).ToArray() }, null);
            if (arg == "texture") return (o with { TextureCommand = args.Skip(i + 1).ToArray() }, null);
            if (arg == "icon") return (o with { IconCommand = args.Skip(i + 1).ToArray() }, null);
            if (arg == "sound") return (o with { SoundCommand = args.Skip(i + 1).ToArray() }, null);
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            int NextInt(int min)
            {
                var text = Next();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new FormatException($"{arg} needs a whole number of at least {min}, not '{text}'");
                return n;
            }
            try
            {
                o = arg switch
                {
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = NextInt(0) },
                    "--level" => o with { Level = NextInt(0) },
                    "--settings" => o with { SettingsPath = Next() },
                    "--screenshot" => o with { ScreenshotPath = Next() },
                    "--screenshot-width" => o with { ScreenshotWidth = NextInt(1) },
                    "--host" => o with { Host = true },
                    "--port" => o with { Port = NextInt(0) },
                    "--max-players" => o with { MaxPlayers = NextInt(1) },
                    "--paced-join" => o with { PacedJoin = true },
                    "--join" => WithJoin(o, Next()),
                    "--nick" => o with { Nick = Next() },
                    "--bot" => o with { BotPath = Next() },
                    "--damage-demo" => o with { DamageDemo = true },
                    "--trace-input" => o with { TraceInput = true },
                    "--spawn-menu" => o with { SpawnMenu = true },
                    "--settings-demo" => o with { SettingsDemo = true },
                    "--console-demo" => o with { ConsoleDemo = true },
                    "--input-script" => o with { InputScriptPath = Next() },
                    "--blast-demo" => o with { BlastDemo = true },
                    "--fire-demo" => o with { FireDemo = true },
                    "--demo-view" => o with { DemoView = true },
                    "--advance" => o with { Advance = NextInt(0) },
                    "--help" or "-h" => throw new FormatException(""),
                    _ => throw new FormatException($"unknown option '{arg}'"),
                };
            }
            catch (FormatException e)
            {
                return (null, e.Message.Length == 0 ? Usage : $"{e.Message}\n{Usage}");
            }
        }
        var conflict = o.Host && o.Join != null ? "--host and --join exclude each other"
            : o.BotPath != null && !o.Host && o.Join == null ? "--bot needs --host or --join"
            : o.MaxPlayers != null && !o.Host ? "--max-players needs --host"
            : o.PacedJoin && !o.Host ? "--paced-join needs --host"
            : null;
        return conflict == null ? (o, null) : (null, $"{conflict}\n{Usage}");
    }

    private static LaunchOptions WithJoin(LaunchOptions o, string address) =>
        Joining.TryParseAddress(address, out var host, out var port)
            ? o with { Join = address, JoinHost = host, JoinPort = port }
            : throw new FormatException($"--join needs HOST:PORT, not '{address}'");

    /// <summary>Hosting or joining: the game starts at the main menu and the role takes it to the map.</summary>
    public bool HasRole => Host || Join != null;
}
