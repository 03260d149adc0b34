/*
 * Turns the command line into one run and its exit code. Parsed options choose an authoring
 * subcommand, which returns at once, or the game, headless or windowed. Bad arguments give 2, a
 * content error 1.
 */
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Storage;
using Rubble.Game;
using Rubble;

var (options, error) = LaunchOptions.Parse(args);
// Also reached by --help, which the parser reports as an error carrying only the usage text.
if (options == null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.SettingsPath != null) Settings.FilePath = options.SettingsPath;
GameStart.Initialize();

try
{
    // At most one of these is set, since a subcommand takes the rest of the line.
    if (options.PropCommand is { } propArgs) return PropCommand.Run(propArgs);
    if (options.HruschCommand is { } hruschArgs) return HruschCommand.Run(hruschArgs);
    if (options.TextureCommand is { } textureArgs) return TextureCommand.Run(textureArgs);
    if (options.IconCommand is { } iconArgs) return IconCommand.Run(iconArgs);
    if (options.SoundCommand is { } soundArgs) return SoundCommand.Run(soundArgs);
    // Parsing has already refused negatives; with 3 levels, 3 stops here.
    if (options.Level >= Levels.Count)
    {
        Console.Error.WriteLine($"--level {options.Level}: there are {Levels.Count} levels (0 to {Levels.Count - 1}).");
        return 2;
    }
    InputScript? script;
    try
    {
        script = options.InputScriptPath is { } path ? InputScript.Parse(path) : null;
    }
    catch (Exception e) when (e is FormatException or IOException)
    {
        Console.Error.WriteLine($"--input-script: {e.Message}");
        return 2;
    }
    // Before the window opens: multisampling is chosen when it does.
    Rubble.Game.Ui.GraphicsSettings.ApplyStored();
    return options.Headless ? HeadlessHost.Run(options, script) : WindowHost.Run(options, script);
}
catch (ContentException e)
{
    Log.Error($"Content error: {e.Message}");
    return 1;
}
