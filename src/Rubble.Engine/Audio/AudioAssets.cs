using System.Runtime.CompilerServices;
using Rubble.Engine.Content;

namespace Rubble.Engine.Audio;

/// <summary>Registers the sound loader when the engine is loaded: a sound's path is its name under content/sounds.</summary>
internal static class AudioAssets
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Assets.RegisterLoader<SoundSet>(SoundSet.Load);
}
