using Rubble.Engine.Content;

namespace Rubble.Game;

/// <summary>What the executable calls before the first frame: makes the game's types known to content files.</summary>
public static class GameStart
{
    public static void Initialize() => ContentTypes.Register(typeof(GameStart).Assembly);
}
