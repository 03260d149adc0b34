namespace Rubble.Game.World;

/// <summary>The graphics settings' choice of debris effects for structure damage; the settings rows write it.</summary>
public static class DestructionEffects
{
    public const int None = 0;
    /// <summary>One "Debris" burst per touched material at the damage centre.</summary>
    public const int PerMaterial = 1;
    /// <summary>One "DebrisHQ" burst per removed structure piece.</summary>
    public const int PerPiece = 2;

    /// <summary>The chosen mode: <see cref="None"/>, <see cref="PerMaterial"/> or <see cref="PerPiece"/>.</summary>
    public static int destructionEffects
    {
        get => GameState.Current.World.DestructionEffects;
        set => GameState.Current.World.DestructionEffects = value;
    }

    /// <summary>No bursts while a loading overlay hides the world (a joining player's replay of the host's damage).</summary>
    public static bool Muted => GameState.Current.Loading.IsLoading;
}
