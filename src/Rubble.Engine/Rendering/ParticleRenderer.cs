using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>Draws the particles of the <see cref="ParticleEffect"/> on its object with its material.</summary>
public sealed class ParticleRenderer : Renderer
{
    [NonSerialized] private ParticleEffect? _effect;

    public ParticleRenderer() => CastShadows = false;

    public ParticleEffect? Effect
    {
        get
        {
            if (_effect == null || _effect.IsDestroyed) _effect = GetComponent<ParticleEffect>();
            return _effect;
        }
    }
}
