/*
 * Checks CascadeFit.Keeps, which decides whether the shadow map drawn for one fit may serve the
 * next. Each case changes one thing about a call that would keep the map and gives the expected
 * answer.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>A far shadow cascade keeps its map for one frame while the fit barely moves, and is drawn again otherwise.</summary>
public sealed class CascadeFitTests
{
    /// <summary>
    /// The fit the map was drawn with. The cases derive theirs from it, so its radius of 50 and
    /// texel size of 0.1 set the scale for the drifts below.
    /// </summary>
    private static readonly CascadeFit Drawn = new(Matrix4x4.Identity, new Vector3(10, 20, -30), 50, 0.1f);

    /// <summary>
    /// After the description come the cascade index, whether the map was already kept last frame,
    /// the next fit and the answer. The accepted move of 0.6 on two axes is about 0.85 long and the
    /// refused one is 1.01, so the limit lies between them.
    /// </summary>
    public static TheoryData<string, int, bool, CascadeFit, bool> Cases => new()
    {
        { "the same fit, far cascade", 1, false, Drawn, true },
        { "the near cascade", 0, false, Drawn, false },
        { "kept last frame already", 1, true, Drawn, false },
        { "centre moved within the drift", 1, false, Drawn with { Centre = Drawn.Centre + new Vector3(0.6f, 0, 0.6f) }, true },
        { "centre moved past the drift", 1, false, Drawn with { Centre = Drawn.Centre + new Vector3(0, 1.01f, 0) }, false },
        { "another radius", 1, false, Drawn with { Radius = 51 }, false },
        { "another texel size", 1, false, Drawn with { Texel = 0.05f }, false },
        { "the sun moved", 1, false, Drawn with { LightView = Matrix4x4.CreateRotationX(0.01f) }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFarCascadeKeepsItsMapOnlyForAnAlmostUnchangedFit(string situation, int cascade, bool keptLastFrame, CascadeFit next, bool keeps)
    {
        Assert.True(keeps == Drawn.Keeps(cascade, keptLastFrame, next), situation);
    }

    /// <summary>
    /// Two default fits are equal, so comparing them alone would keep a map that was never drawn.
    /// </summary>
    [Fact]
    public void NoMapDrawnYetIsNeverKept() => Assert.False(default(CascadeFit).Keeps(1, false, default));
}
