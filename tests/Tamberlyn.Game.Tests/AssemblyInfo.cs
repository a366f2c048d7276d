// Game tests drive the engine's statics (current engine, scenes, time): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.Game.Tests")]
