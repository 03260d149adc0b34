using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// Tests that count what the whole process holds (threads, open sockets), and the long fire-and-dynamite game whose
/// peer under the load of the classes beside it was seen to miss a removal: they run on their own, once the classes
/// that run side by side are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide counts";
}
