using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// Tests that count what the whole process holds (threads, open sockets): they run on their own, once the classes
/// that run side by side are done, so that no other test's sockets or threads are counted with theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide counts";
}
