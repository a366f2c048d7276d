// Each test class runs on a thread of its own, side by side: a started program's engine, singletons, hooks, data
// folder and local server are its own. Four at a time: each runs a game and a server, and their timed waits must
// hold on a loaded machine.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.EndToEnd.Tests")]
