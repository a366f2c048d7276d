/*
 * Loads the test fixtures from disk once, on first use, and hands the same instance to later
 * callers.
 */
using SharedData;

namespace Tamberlyn.Shared.Tests;

internal static class Fixtures
{
    private static readonly Lazy<FixtureSet> Set = new(() =>
        FixtureSet.Load(FixtureSet.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/fixtures")));

    public static FixtureSet Load() => Set.Value;
}
