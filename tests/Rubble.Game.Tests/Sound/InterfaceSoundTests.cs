/*
 * Signals the end of loading to an overlay that has lived for one frame, then looks for the chime
 * twice: as a voice in the mixer and as recorded samples.
 */
using Rubble.Engine.Audio;
using Rubble.Game.Tests.Net;
using Rubble.Game.Ui;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>The end of a loading screen is heard on the interface bus.</summary>
public sealed class InterfaceSoundTests : NetTest
{
    private readonly SoundRig _rig;

    public InterfaceSoundTests() => _rig = new SoundRig();

    [Fact]
    public void TheEndOfLoadingChimesOnTheInterfaceBus()
    {
        CreateOverlay();
        Rubble.Engine.Runtime.Step(Frame);
        LoadingManager.OnServerLoadingEnd();

        // No frame runs after the signal, so the voice must already have started inside that call.
        Assert.Contains(AudioSystem.Mixer.Voices, v => v is { Playing: true, Name: "loading_done", Bus: AudioBus.Interface });
        Rubble.Engine.Runtime.RunFor(0.2f);
        Assert.True(_rig.Heard("loading_done").Left > 0.05);
    }
}
