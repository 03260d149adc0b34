/*
 * Checks that the window asks for multisampling when the multisample setting is above zero and
 * post-process anti-aliasing is 0; any other anti-aliasing value tested here turns it off,
 * whatever the sample count.
 */
using Rubble.Engine.Rendering;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class WindowMultisamplingTests : RuntimeTest
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(4, 0, true)]
    // Post-process anti-aliasing draws the scene into a single-sampled texture: window samples would be wasted.
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(0, 1, false)]
    public void TheWindowIsMultisampledOnlyWhenThePostPassDoesNotAntiAlias(int multisampling, int antiAliasing, bool expected)
    {
        Quality.Apply(Quality.Current with { MultisampleAntiAliasing = multisampling, AntiAliasing = antiAliasing });

        Assert.Equal(expected, Quality.MultisampledWindow);
    }
}
