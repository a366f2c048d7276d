// The program drives the engine's statics (input, time, scenes): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.EndToEnd.Tests")]
