// Each test class runs on a thread of its own, side by side: an engine and the platform stand-ins' state belong to
// the thread's current engine, never to the process.
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.Engine.Tests")]
