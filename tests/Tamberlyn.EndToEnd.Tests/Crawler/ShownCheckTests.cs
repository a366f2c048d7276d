using System.Numerics;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;
using Xunit.Abstractions;

namespace Tamberlyn.EndToEnd.Tests.Crawler;

/// <summary>
/// What the game holds as shown reaches the frame, uncovered: the crawler's check, its fixture, and the check run over
/// the fights the screen walk does not reach (a hundredth stage, every side mode).
/// </summary>
public sealed class ShownCheckTests(ITestOutputHelper output) : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private static Func<string, float, float> Measure => FontMeasure.Load() is { } font ? font.Measure : ScreenCrawler.EstimateWidth;

    [Fact]
    public void A_loot_line_under_the_tab_buttons_and_a_bubble_nothing_draws_are_named()
    {
        play.ToBattle();
        // The loot lines as they stood before: right-aligned at the screen's edge from y 150, under the tab buttons.
        SceneObject.FindObjectOfType<StageOverlayView>()!.LootLinesAt = new LootPlace(new Vector2(1260, 150), TextAlign.Right, 620);
        play.Battle.ShowLootMessage("+300", 600f);
        // A hero speaks: the game holds its bubble as shown, and its renderer is switched off (a bubble nothing draws).
        var hero = play.Units.Players[0];
        hero.Speak("Onward!", 600f);
        Assert.True(hero.Speech.Visible);
        hero.BubbleView!.Enabled = false;

        var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0, Open = new Dictionary<string, string>() };
        foreach (var _ in crawler.Walk()) play.Game.RunFrame();

        output.WriteLine(string.Join("\n", crawler.Faults));
        Assert.Contains(crawler.Faults, f => System.Text.RegularExpressions.Regex.IsMatch(f,
            @"^battle: LootLine \d: [0-9]+% of it lies under HudCanvas/.*, drawn after it$"));
        Assert.Contains(crawler.Faults, f => f.StartsWith("battle: SpeechBubble of ", StringComparison.Ordinal)
            && f.EndsWith(": is held as shown, but nothing of it is drawn", StringComparison.Ordinal));

        // With its renderer on, the bubble is drawn clear of the interface, and the same walk says nothing of it.
        hero.BubbleView.Enabled = true;
        var kept = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0 };
        foreach (var _ in kept.Walk()) play.Game.RunFrame();
        Assert.True(hero.Speech.Visible);
        Assert.DoesNotContain(kept.Faults, f => f.Contains(Tamberlyn.Game.Battle.SpeechBubble.Kind, StringComparison.Ordinal));
    }

    // A monster held under the right-hand tab buttons, swinging or speaking: what it shows on its body is hidden with
    // it there, while its bubble is placed clear of the buttons and is named when it is not.
    [Theory]
    [InlineData(Tamberlyn.Game.Battle.ModelEffect.TrailKind, true, false)]
    [InlineData(Tamberlyn.Game.Battle.SpeechBubble.Kind, true, false)]
    [InlineData(Tamberlyn.Game.Battle.SpeechBubble.Kind, false, true)]
    public void A_unit_under_the_tab_buttons_hides_its_trail_with_it_but_not_its_bubble(string kind, bool bubblesKeepClear, bool named)
    {
        // Far enough that the monsters swing weapons (the first stages' slimes have none).
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => { user.CurrentStage = user.CurrentMaxStage = 360; user.MaxStage = 360; });
        var tabs = SceneObject.Find("DungeonButton", true)!.GetComponent<RectTransform>()!.ScreenRect;
        var pin = new SceneObject("Pin").AddComponent<UnderTheTabs>();
        pin.X = tabs.Centre.X;
        pin.Speaks = kind == Tamberlyn.Game.Battle.SpeechBubble.Kind;
        var services = GameEngine.Current.Services;
        var keepOut = services.Get<Tamberlyn.Game.Battle.Views.IFieldKeepOut>();
        if (!bubblesKeepClear) services.Register<Tamberlyn.Game.Battle.Views.IFieldKeepOut>(new NothingKeptOut());
        try
        {
            var crawler = new ScreenCrawler(ScreenCrawler.EstimateWidth) { MaxTaps = 0, Open = new Dictionary<string, string>() };
            Tamberlyn.Game.Battle.EntityBase? held = null;
            foreach (var step in crawler.Walk())
            {
                // The battle screen was just checked: the monster stood there, under the buttons, showing it.
                if (step == "battle")
                {
                    held = pin.Unit;
                    Assert.NotNull(held);
                    Assert.InRange(Camera.Main!.WorldToScreen(held.Transform.Position).X, tabs.X, tabs.Right);
                    Assert.True(pin.Speaks ? held.Speech.Visible : held.ModelEffect!.TrailPlaying);
                }
                play.Game.RunFrame();
            }
            output.WriteLine(string.Join("\n", crawler.Faults));
            Assert.NotNull(held);
            var faults = crawler.Faults.Where(f => f.Contains(kind + " of ", StringComparison.Ordinal)).ToList();
            if (named) Assert.Contains(faults, f => System.Text.RegularExpressions.Regex.IsMatch(f, @"^battle: .*: [0-9]+% of it lies under HudCanvas/BottomTabBar/"));
            else Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            services.Register(keepOut);
        }
    }

    private sealed class NothingKeptOut : Tamberlyn.Game.Battle.Views.IFieldKeepOut
    {
        public IReadOnlyList<RectF> KeepOutOf(Tamberlyn.Game.Battle.GameMode mode) => [];
    }

    [Fact]
    public void The_loot_lines_are_drawn_clear_of_the_battle_buttons_the_menu_and_every_popup_s_neighbours()
    {
        play.ToBattle();
        new SceneObject("Loot feeder").AddComponent<LootFeeder>();
        play.RunFrames(2);
        // The lines are drawn: each one's plate and text, one under the other, none over the battle's buttons.
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var lines = play.Battle.LootLines;
        var plates = Enumerable.Range(0, lines.Count)
            .Select(i => recorder.Shapes.Where(s => s.Shown == lines.LineShown(i)).ToList()).ToList();
        Assert.All(plates, p => Assert.Contains(p, s => s.Kind == DrawnKind.Text));
        for (var i = 1; i < plates.Count; i++) Assert.True(plates[i].Min(s => s.Bounds.Y) >= plates[i - 1].Max(s => s.Bounds.Bottom));

        // The battle screen, its menu opened, and what each of its buttons opens: no loot line lies under anything
        // but a popup opened over the battle.
        var crawler = new ScreenCrawler(Measure) { MaxDepth = 1, CheckClosing = false };
        foreach (var _ in crawler.Walk()) play.Game.RunFrame();
        Assert.Contains("battle-menu", crawler.Screens);
        var lootFaults = crawler.Faults.Where(f => f.Contains(LootLines.Kind, StringComparison.Ordinal)).ToList();
        Assert.True(lootFaults.Count == 0, string.Join("\n", lootFaults));
    }

    [Fact]
    public void A_hundredth_stage_s_boss_wave_and_its_loot_under_the_hurdle_banner_pass_the_screen_checks()
    {
        play.ToBattle();
        var crawler = new ScreenCrawler(Measure);
        var walk = new HundredthStageTour(play.Game.LocalServer.Server);
        var shots = new List<string>();
        foreach (var step in crawler.Checking(walk.Walk()))
        {
            if (step != null) shots.Add(step);
            if (step == "HundredthStage-BossLoot") TheBannerIsDrawnOverTheReveal();
            play.Game.RunFrame();
        }
        Assert.True(walk.Missed.Count == 0, string.Join("\n", walk.Missed));
        Assert.Equal(["HundredthStage-Boss", "HundredthStage-BossLoot", "StageChange-Cover"], shots);
        Assert.True(crawler.Faults.Count == 0, string.Join("\n", crawler.Faults));
    }

    // The cleared hurdle's line is the shell's banner, drawn after everything of the card reveal and on a plate of its own.
    private static void TheBannerIsDrawnOverTheReveal()
    {
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var shapes = recorder.Shapes;
        var banner = SystemMessageManager.Instance!;
        Assert.Equal(Localization.Get("HurdleClear"), banner.Text);
        var text = shapes.Select((s, i) => (s, i)).Single(x => x.s.Kind == DrawnKind.Text && x.s.Element == banner.SystemMessageText);
        var reveal = SceneObject.Find(GachaPopupManager.PanelName, true)!;
        var revealShapes = shapes.Select((s, i) => (s, i)).Where(x => x.s.Element is { } e && IsUnder(e.SceneObject, reveal)).ToList();
        var cards = GachaPopupManager.Instance!.GachaCards.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Contains(revealShapes, x => cards.Exists(c => IsUnder(x.s.Element!.SceneObject, c.SceneObject)));
        Assert.True(revealShapes.Max(x => x.i) < text.i, "the banner's line is drawn after the card reveal");
        Assert.Contains(shapes, s => s.Kind == DrawnKind.Solid && s.Element is BannerPlate && s.Bounds.Contains(text.s.Bounds.Centre));
    }

    // In a duel both parties are the same classes: the two sides stand on marks of their own colours.
    private static void EachSideStandsOnItsMark()
    {
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var pool = EntityPoolManager.Instance!;
        void Marked(IEnumerable<Tamberlyn.Game.Battle.EntityBase> units, Color mark)
        {
            foreach (var unit in units.Where(u => !u.IsDead && u.SkeletonAnimation != null))
                Assert.Contains(recorder.Shapes, s => s.By == unit.SkeletonAnimation && s.Color.R8 == mark.R8 && s.Color.G8 == mark.G8 && s.Color.B8 == mark.B8);
        }
        Assert.NotEmpty(pool.EnemyPlayers);
        Marked(pool.Players, Tamberlyn.Game.Battle.EntityBase.PlayerTeamColour);
        Marked(pool.EnemyPlayers, Tamberlyn.Game.Battle.EntityBase.OpponentTeamColour);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    [Fact]
    public void Every_side_mode_s_fight_and_result_pass_the_screen_checks()
    {
        play.ToBattle();
        var db = NetLocalDBManager.Instance!;
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", db.UserData.UserId, "400"]));
        play.RunUntil(() => NetLocalDBManager.Instance!.UserData.DungeonEnabled && play.IsPlaying, "the unlocked account", 60);
        // Loot lines stay up all the way, so every fight and result is checked with them.
        new SceneObject("Loot feeder").AddComponent<LootFeeder>();
        var crawler = new ScreenCrawler(Measure);
        var walk = new SideModeTour(play.Game.LocalServer.Server);
        var shots = new List<string>();
        foreach (var step in crawler.Checking(walk.Walk()))
        {
            if (step != null) shots.Add(step);
            if (step == "SideMode-PvP-Battle") EachSideStandsOnItsMark();
            play.Game.RunFrame();
        }
        output.WriteLine(string.Join(", ", shots));
        Assert.True(walk.Missed.Count == 0, string.Join("\n", walk.Missed));
        foreach (var mode in new[] { "DailyDungeon", "WorldRaid", "PvP" })
            Assert.Contains("SideMode-" + mode + "-Battle", shots);
        Assert.True(crawler.Faults.Count == 0, string.Join("\n", crawler.Faults));
    }
}

/// <summary>Keeps every loot line showing, the longest a line can be among them (a boss's speech, an item's name).</summary>
internal sealed class LootFeeder : Behaviour
{
    private static readonly string[] Lines =
        ["+12.5a", "<color=#c26bff>Sorceress's staff of the evening tide[Legendary]</color> x1", "You will not pass this gate, little heroes!"];

    private int next;

    protected override void Update()
    {
        if (InGameManager.Instance is not { } igm) return;
        var lines = igm.LootLines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines.LineText(i).Length > 0) continue;
            igm.ShowLootMessage(Lines[next++ % Lines.Length], 30f);
        }
    }
}

/// <summary>Holds a living monster at a spot of the screen, its weapon's trail playing or a line said.</summary>
internal sealed class UnderTheTabs : Behaviour
{
    public float X;
    public bool Speaks;

    public Tamberlyn.Game.Battle.EntityBase? Unit { get; private set; }

    protected override void LateUpdate()
    {
        if (Unit is not { IsDead: false, SceneObject.ActiveInHierarchy: true })
            Unit = EntityPoolManager.Instance?.UnitsOf(Tamberlyn.Game.Battle.EAlignmentEnum.Chaotic)
                .Find(u => !u.IsDead && u.SceneObject.ActiveInHierarchy && u.ModelEffect is { Spec.WeaponTrails.Count: > 0 });
        if (Unit is null) return;
        var camera = Camera.Main!;
        var feet = camera.WorldToScreen(Unit.Transform.Position);
        var at = camera.ScreenToWorld(new Vector2(X, feet.Y));
        Unit.Transform.Position = new Vector3(at.X, Unit.Transform.Position.Y, Unit.Transform.Position.Z);
        if (Speaks)
        {
            if (!Unit.Speech.Visible) Unit.Speak("Hold the line here!", 600f);
        }
        else if (Unit.ModelEffect is { TrailPlaying: false } model) model.PlayWeaponTrail(SharedData.ESkeletonAnimationType.Attack1, 1f);
    }
}
