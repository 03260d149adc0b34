using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>Sets the scene's <see cref="Lighting"/> when it becomes active: the sun shines along this object's forward direction.</summary>
public sealed class LightingSettings : Behaviour
{
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public Color FogColor = new(0.62f, 0.72f, 0.82f);
    public float FogDensity = 0.004f;

    public override void OnEnable() =>
        Lighting.Apply(new LightingChoice(Transform.Forward, SunColor, SunIntensity, Ambient, FogColor, FogDensity));
}
