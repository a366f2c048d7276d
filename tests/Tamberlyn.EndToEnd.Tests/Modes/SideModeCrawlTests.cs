/*
 * Lets a screen crawler walk the running game once the operator has moved the account to stage
 * 400, then judges what it recorded. Each step the crawler yields is followed by one game frame,
 * and its taps, screens and faults are read only after the walk ends. Faults outside the side
 * modes are filtered out by their text.
 */
using System.Diagnostics;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Data;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;
using Xunit.Abstractions;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>The crawler's walk with every side mode open: the operator moved the account past every unlock.</summary>
public sealed class SideModeCrawlTests(ITestOutputHelper output) : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void Every_side_mode_screen_reads_well_answers_its_taps_and_closes()
    {
        play.ToBattle();
        var db = NetLocalDBManager.Instance!;
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", db.UserData.UserId, "400"]));
        // The operator's change ends the session, so the walk must wait until the next login has
        // loaded the unlocked account and the stage plays again.
        play.RunUntil(() => NetLocalDBManager.Instance!.UserData.DungeonEnabled && play.IsPlaying, "the unlocked account", 60);
        var font = FontMeasure.Load();
        // Without a loaded font, text widths are estimated.
        var crawler = new ScreenCrawler(font != null ? font.Measure : ScreenCrawler.EstimateWidth);
        var clock = Stopwatch.StartNew();
        foreach (var _ in crawler.Walk())
        {
            play.Game.RunFrame();
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(6), $"the walk took too long ({crawler.Taps} taps, screens {string.Join(", ", crawler.Screens)})");
        }
        output.WriteLine($"{crawler.Taps} taps, {crawler.Screens.Count} screens in {clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", crawler.Screens)}");
        // Faults of the other screens are the general walk's to report.
        var modeFaults = crawler.Faults.Where(IsSideModeFault).ToList();
        Assert.True(modeFaults.Count == 0, string.Join("\n", modeFaults));
        // A walk that never reached the side modes would have no faults to show, so these screens
        // must have been visited.
        Assert.Contains(crawler.Screens, s => s.StartsWith("dungeon", StringComparison.Ordinal));
        Assert.Contains(crawler.Screens, s => s.StartsWith("pvp", StringComparison.Ordinal));
        Assert.Contains(crawler.Screens, s => s.StartsWith("stage-ranking", StringComparison.Ordinal));
    }

    private static readonly string[] SideModeScreens = ["dungeon", "pvp", "stage-ranking", "guild-raid", "world-raid"];
    /// <summary>
    /// Matched as fragments: "QuitAlertPanel" also catches a fault naming DungeonQuitAlertPanel or
    /// PvPQuitAlertPanel.
    /// </summary>
    private static readonly string[] SideModePanels =
        ["DungeonPanel", "PvPPanel", "BasePanel", "PvPReadyPanel", "PvPResultPanel", "StageRankingPanel", "QuitAlertPanel", "PvPInfoPanel"];

    private static bool IsSideModeFault(string fault) =>
        SideModeScreens.Any(s => fault.StartsWith(s, StringComparison.Ordinal)) || SideModePanels.Any(p => fault.Contains(p, StringComparison.Ordinal));
}
