// Each test class runs on a thread of its own, side by side: a started program's engine, singletons, hooks, data
// folder and local server are its own.
// The game's log goes to each test's own output, not to standard error.
[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "Tamberlyn.EndToEnd.Tests")]
