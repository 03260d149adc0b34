using System.Globalization;
using System.Runtime.InteropServices;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Ui;

/// <summary>What the main menu's panel tells about the device and the game: the version, and a performance warning
/// below a platform API level.</summary>
[Serializable]
public sealed class DeviceNotes
{
    public Text? versionText;
    public SceneObject? PerformanceWarning;
    /// <summary>The lowest platform API level without the performance warning; a desktop has none (0).</summary>
    public int MinDeviceVersion = 26;

    /// <summary>Shows the warning when this device lies below <see cref="MinDeviceVersion"/>.</summary>
    public void ShowWarning() => PerformanceWarning?.SetActive(GetDeviceVersion() < MinDeviceVersion);

    /// <summary>Writes "V " and the version.</summary>
    public void ShowVersion() => versionText?.SetText(MainMenu.VersionPrefix + MainMenu.version);

    /// <summary>The platform API level from the operating-system description; see <see cref="DeviceVersion"/>.</summary>
    public static int GetDeviceVersion() => DeviceVersion(RuntimeInformation.OSDescription);

    /// <summary>The number of the first word containing "API" once "API-" is removed from it (a description
    /// without one reads as 0), or -1 when the rest is not a whole number.</summary>
    public static int DeviceVersion(string description)
    {
        var word = description.Split(' ').FirstOrDefault(w => w.Contains("API", StringComparison.Ordinal)) ?? "0";
        return int.TryParse(word.Replace("API-", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : -1;
    }
}
