// Each test class runs on a thread of its own, side by side: the engine, the singletons, the platform stand-ins'
// state and the game's hooks belong to the thread's current engine, never to the process.
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.Game.Tests")]
