// One test at a time: a started program's engine, singletons and hooks are its own, but the programs side by side
// still meet in what the process shares (its standard error, its one window, the native readers, the load), which a
// timed wait can trip over.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.EndToEnd.Tests")]
