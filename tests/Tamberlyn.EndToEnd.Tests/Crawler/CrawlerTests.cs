/*
 * Runs the game and lets ScreenCrawler walk its screens, then reads the faults and screens it
 * gathered. Walk is a lazy sequence: each loop asks it for a step and then runs one frame, so the
 * game moves on only because the loop body does so. Some tests expect a clean walk, while others
 * plant one defect and expect the crawler to name it. The boss bar and contrast tests check drawn
 * shapes and the contrast sum without a walk. LateAnswerSession slows one kind of server answer
 * for the guild search test.
 */
using System.Diagnostics;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;
using Tamberlyn.Tour;
using Xunit.Abstractions;

namespace Tamberlyn.EndToEnd.Tests.Crawler;

/// <summary>Every screen a player reaches from the battle screen, walked with the mouse and the back key.</summary>
public sealed class CrawlerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void Every_reachable_screen_reads_well_answers_its_taps_and_closes(string language)
    {
        using var play = new Play(language: language);
        var font = FontMeasure.Load();
        // Real glyph widths when the font loads, else the crawler's own estimate, so the test also
        // runs without the font.
        var crawler = new ScreenCrawler(font != null ? font.Measure : ScreenCrawler.EstimateWidth);
        var clock = Stopwatch.StartNew();
        foreach (var _ in crawler.Walk())
        {
            play.Game.RunFrame();
            // Checked at each step against real time, so a walk that goes round in circles fails
            // with its progress instead of hanging the run.
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(4), $"the walk took too long ({crawler.Taps} taps, screens {string.Join(", ", crawler.Screens)})");
        }
        output.WriteLine($"{crawler.Taps} taps, {crawler.Screens.Count} screens in {clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", crawler.Screens)}");
        // The walk taps its way through the game, so this makes sure it ended in the language the
        // row is meant to cover.
        Assert.Equal(language, Tamberlyn.Engine.Localization.CurrentLanguage);
        Assert.True(crawler.Faults.Count == 0, string.Join("\n", crawler.Faults));
        // An empty fault list proves little if the walk stalled early, so at least 11 screens are
        // required.
        Assert.True(crawler.Screens.Count > 10, "the walk reached only " + string.Join(", ", crawler.Screens));
    }

    [Fact]
    public void A_screen_is_read_once_the_server_has_answered_what_its_tap_asked_for()
    {
        using var play = new Play();
        play.ToBattle();
        // The guild list comes a second after it was asked for, as from a server far away.
        var factory = play.Net.SessionFactory;
        // The lambda calls the factory saved in the local above; reading SessionFactory inside it
        // would call itself without end. The last argument counts pumps, so 60 is about a second
        // at 60 pumps a second.
        play.Net.SessionFactory = settings => new LateAnswerSession(factory(settings), SharedData.ServerMessage.GuildList, 60);
        // The session already open was made by the old factory, so it has to be dropped before the
        // slow one can take its place.
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        // Logged in again on the slow session, and its loading screen gone.
        play.RunUntil(() => play.Net.IsLoggedIn && play.IsPlaying && Tamberlyn.Game.Shell.LoadingScreenManager.Instance is not { IsVisible: true },
            "logged in again", 60);

        var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxDepth = 2, CheckClosing = false };
        var shown = false;
        foreach (var step in crawler.Walk())
        {
            // The check comes before this step's RunFrame, so it sees the screen just as the
            // crawler left it when it gave the step its name.
            if (step == "guild-search")
            {
                // The shot of the search shows the rivals' guilds the answer listed.
                var frame = FrameCapture.Take();
                var search = Tamberlyn.Game.Social.GuildManager.Instance!.SceneObject;
                var texts = frame.Under(search).Select(s => frame.TextOf(s.Index)).ToHashSet();
                // One rival guild's name among the search's texts is enough, since the list may
                // not show them all.
                Assert.Contains(play.Game.LocalServer.Families!.Rivals.Guilds, g => texts.Contains(g.Name));
                shown = true;
                break;
            }
            play.Game.RunFrame();
        }
        // Without this flag a walk that never came to the search would pass, having checked
        // nothing.
        Assert.True(shown, "the walk reached " + string.Join(", ", crawler.Screens));
    }

    [Fact]
    public void A_bar_of_the_field_drawn_after_the_interface_is_named_with_the_widget_it_covers()
    {
        using var play = new Play();
        play.ToBattle();
        // A health bar that mapped itself to the screen but sorts above the battle screen's canvas, lying on the menu button.
        var menu = BottomTabManager.Instance!.MenuButton!;
        // Brings the layout up to date, so that the button's rectangle read below is the one it is
        // drawn at.
        UiSystem.Current!.Layout();
        var bar = new SceneObject("Stray bar").AddComponent<ShapeRenderer>();
        bar.Space = RenderSpace.Screen;
        // One above the HUD's order, so the bar is drawn after the button it lies on.
        bar.SortOrder = ShellUi.HudOrder + 1;
        bar.Size = new System.Numerics.Vector2(56, 8);
        bar.Color = Color.FromBytes(190, 39, 255);
        var at = menu.RectTransform.ScreenRect.Centre;
        bar.Transform.Position = new System.Numerics.Vector3(at, 0);

        // With no taps allowed the walk stays on the battle screen, where the bar was planted.
        var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0 };
        foreach (var _ in crawler.Walk()) play.Game.RunFrame();

        // The one overlap is reported from both sides: here as the bar that covers, and below as
        // the caption that is covered.
        var fault = Assert.Single(crawler.Faults, f => f.StartsWith("battle: Stray bar", StringComparison.Ordinal));
        Assert.Matches(@"^battle: Stray bar: ShapeRenderer draws over HudCanvas/.*MenuButton", fault);
        // The menu button's caption it lies on is hidden in part.
        Assert.Contains(crawler.Faults, f => f.StartsWith("battle: ", StringComparison.Ordinal) && f.Contains("MenuButton", StringComparison.Ordinal)
            && f.EndsWith("lies under Stray bar, drawn after it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_caption_close_to_its_button_colour_is_named_with_its_contrast()
    {
        using var play = new Play();
        play.ToBattle();
        var menu = BottomTabManager.Instance!.MenuButton!;
        var caption = menu.SceneObject.GetComponentInChildren<Label>()!;
        // Scaling by 1.2 raises relative luminance by at most about 1.2 to the power 2.4, or 1.55,
        // so the contrast stays well under the 3:1 that text needs and matches the "1.x:1" in the
        // pattern.
        caption.Color = menu.GetComponent<Image>()!.Color * new Color(1.2f, 1.2f, 1.2f);

        var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0 };
        foreach (var _ in crawler.Walk()) play.Game.RunFrame();

        // There is no filter here, so the untouched rest of the battle screen must be free of
        // faults as well.
        var fault = Assert.Single(crawler.Faults);
        Assert.Matches(@"^battle: .*MenuButton/.*: "".+"" reads 1\.[0-9]:1 against what lies under it \(#[0-9A-F]{6} on #[0-9A-F]{6}\); text needs 3:1$", fault);
    }

    [Fact]
    public void The_boss_bar_lies_clear_of_the_battle_screen_widgets_with_the_menu_folded_and_open()
    {
        using var play = new Play();
        play.ToBattle();
        play.Battle.ShowBossHitPointSlider();
        var bar = Tamberlyn.Game.Battle.Views.UnitBarsView.BossBar;
        foreach (var menuOpen in new[] { false, true })
        {
            // The folded menu is checked first, and only the second pass clicks, because a click
            // on a menu already open could fold it again.
            if (menuOpen && BottomTabManager.Instance is { } tabs && !tabs.IsMenuOn()) play.Ui.ClickAt(tabs.MenuButton!.RectTransform.ScreenRect.Centre);
            play.RunFrames(40);
            // Confirms the menu's state before measuring, or the second pass could check the
            // folded menu twice.
            Assert.Equal(menuOpen, BottomTabManager.Instance!.IsMenuOn());
            var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
            GameEngine.Current.Render(recorder);
            // Two rectangles overlap when the smaller right edge lies beyond the larger left edge,
            // and likewise from top to bottom. The comparison is strict, so a widget ending at x
            // 100 beside a bar starting at 100 does not count. Shapes without an element are not
            // widgets and are passed over.
            var covering = recorder.Shapes
                .Where(s => s.Element != null && MathF.Min(s.Bounds.Right, bar.Right) > MathF.Max(s.Bounds.X, bar.X) && MathF.Min(s.Bounds.Bottom, bar.Bottom) > MathF.Max(s.Bounds.Y, bar.Y))
                .Select(s => ScreenCrawler.PathOf(s.Element!.SceneObject)).Distinct();
            Assert.Empty(covering);
        }
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) in relative luminance. White on black gives
    /// 1.05 / 0.05 = 21, and equal colours give 1. A grey of 0.4627 has a luminance of about 0.181,
    /// so white on it gives 1.05 / 0.231, or 4.54.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1.0)]
    [InlineData(1f, 1f, 1f, 0.4627f, 0.4627f, 0.4627f, 4.54)]
    public void Contrast_is_the_ratio_of_relative_luminances(float r1, float g1, float b1, float r2, float g2, float b2, double expected) =>
        Assert.Equal(expected, ScreenCrawler.Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);

    // A game text the localization missed, left on the battle screen: English on a Korean one, Korean on an English one.
    [Theory]
    [InlineData("ko", "Ranking")]
    [InlineData("en", "랭킹")]
    public void A_text_in_the_other_language_is_a_fault(string language, string stray)
    {
        using var play = new Play(language: language);
        var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0 };
        Label? planted = null;
        foreach (var _ in crawler.Walk())
        {
            // The button may not exist at the first steps, so this looks again at each one until
            // the text is found, then plants the stray text once.
            if (planted == null && SceneObject.Find("StageRankingButton")?.FindChild("Text") is { } text)
            {
                planted = text.GetComponent<Label>()!;
                planted.Text = stray;
            }
            play.Game.RunFrame();
        }
        // Shows that the button was found; otherwise the checks below would fail without saying
        // why.
        Assert.NotNull(planted);
        Assert.Contains(crawler.Faults, f => f.Contains("StageRankingButton/Text", StringComparison.Ordinal) && f.Contains("wrong language", StringComparison.Ordinal));
        // Just one such fault in all: the stray text is reported once, and no other text on the
        // screen is taken for the wrong language.
        Assert.Single(crawler.Faults, f => f.Contains("wrong language", StringComparison.Ordinal));
    }
}

/// <summary>A session that hands on the answers of one type a number of frames late.</summary>
internal sealed class LateAnswerSession(Tamberlyn.Game.Net.IServerSession inner, string type, int frames) : Tamberlyn.EndToEnd.Tests.Login.PassThroughSession(inner)
{
    /// <summary>
    /// Answers held back, in order of arrival. The delay is the same for each, so their due frames
    /// are in order too.
    /// </summary>
    private readonly List<(int Due, string Json)> late = [];
    /// <summary>
    /// Counts calls to Pump, not time, so the delay stretches or shrinks with the rate at which the
    /// game pumps.
    /// </summary>
    private int frame;

    /// <summary>
    /// Pumps the inner session first, then hands on what has fallen due. An answer that arrives
    /// while frame is 10, with a delay of 60, is due at 70 and goes out in the call that raises
    /// frame to 70. Each one handed on adds one to the returned count.
    /// </summary>
    public override int Pump()
    {
        var count = base.Pump();
        frame++;
        for (var i = 0; i < late.Count; i++)
            if (late[i].Due <= frame)
            {
                Deliver(type, late[i].Json);
                // Steps the index back after the removal, because the next entry slides into this
                // place and would otherwise be skipped.
                late.RemoveAt(i--);
                count++;
            }
        return count;
    }

    protected override void OnMessage(string messageType, string json)
    {
        // Only the chosen type waits; other messages go straight on and can overtake an answer
        // that came before them.
        if (messageType == type) late.Add((frame + frames, json));
        else Deliver(messageType, json);
    }
}
