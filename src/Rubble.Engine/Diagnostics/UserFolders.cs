namespace Rubble.Engine.Diagnostics;

/// <summary>The per-user folders the game writes to.</summary>
public static class UserFolders
{
    /// <summary>Data folder (log file): $XDG_DATA_HOME/rubble or the platform's local application data.</summary>
    public static string Data => Path.Combine(Base("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData), "rubble");

    /// <summary>Config folder (settings): $XDG_CONFIG_HOME/rubble or the platform's application data.</summary>
    public static string Config => Path.Combine(Base("XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData), "rubble");

    private static string Base(string variable, Environment.SpecialFolder fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value)) return value;
        var folder = Environment.GetFolderPath(fallback);
        return string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder;
    }
}
