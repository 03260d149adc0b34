using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// Tests whose input lasts a span of real time (a key held for 0.6 s walks as far as the frames within it take the
/// player): they run on their own, once the classes that run side by side are done, so that no other game slows
/// their frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeInput
{
    public const string Name = "real-time input";
}
