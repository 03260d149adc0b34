// Every test class is a collection of its own and the classes run side by side, a few at a time (the window tests run
// their games beside them): the runtime's state belongs to the flow of the test that reset it (RuntimeTest), so tests
// in different classes never share it.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]
