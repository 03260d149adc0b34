// Every test class is a collection of its own and the classes run side by side, a few at a time: each test starts
// games of its own (own settings, log, scratch folder, port and X server), and software rendering keeps a game busy
// on several cores. Classes that need the machine to themselves join RealTimeInput; the longest start first.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]
[assembly: Xunit.TestCollectionOrderer("Rubble.EndToEnd.Tests.StartsFirstOrderer", "Rubble.EndToEnd.Tests")]
