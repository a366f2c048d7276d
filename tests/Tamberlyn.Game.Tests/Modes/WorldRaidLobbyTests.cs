/*
 * Checks the world raid lobby from its boss list to entering and claiming, with a fake that stores
 * each request's key and callback. The Bosses helper writes bosses to the store, asks for the list
 * and answers it, after which the bars can be read and clicked. A test then answers the enter or
 * claim request by hand and checks the lobby, the started fight or the loot cards. The lobby's
 * clock is fixed, and its loot display is replaced by a list that collects what would be shown.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class WorldRaidLobbyTests : ModesTestBase
{
    /// <summary>
    /// The boss key is kept with each callback so a test can tell which boss the lobby asked about.
    /// </summary>
    private sealed class FakeRequests : IWorldRaidLobbyRequests
    {
        public readonly List<Action> Lists = new();
        public readonly List<(int Key, Action<RaidBossEnterResult> Answer)> Enters = new();
        public readonly List<(int Key, Action<WorldRaidBossReceiveRewardResult> Answer)> Claims = new();
        public void List(Action onAnswer) => Lists.Add(onAnswer);
        public void Enter(int bossKey, Action<RaidBossEnterResult> onAnswer) => Enters.Add((bossKey, onAnswer));
        public void ReceiveReward(int bossKey, Action<WorldRaidBossReceiveRewardResult> onAnswer) => Claims.Add((bossKey, onAnswer));
        public void DamageRank(int bossKey, Action<UserStageRankResult> onAnswer) { }
    }

    /// <summary>
    /// A fixed clock keeps a boss's age exact, so time texts do not depend on when the test runs.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly FakeRequests fake = new();
    private readonly WorldRaidLobby lobby;
    private readonly List<GachaResultWrapper> loot = new();

    public WorldRaidLobbyTests()
    {
        var rows = new List<GuildRaidBossBase>();
        // Row i is built with 5 + i; Bosses and the enter test repeat that sum to get a boss's
        // maximum hit points.
        for (int i = 0; i < 60; i++) rows.Add(BossRow(i, 5 + i));
        Store.SetGuildRaidBossBase(rows);
        lobby = new WorldRaidLobby(Igm, fake) { UtcNow = () => Now, BattlePanel = Modes.WorldRaid, ShowBossLoot = loot.Add };
    }

    /// <summary>
    /// HpShare is the part of the maximum still left: 1 is unhurt, 0 slain. Calling it with no
    /// arguments lists no bosses. The store is filled before the answer because the callback
    /// carries no data.
    /// </summary>
    private void Bosses(params (int Key, double HpShare)[] bosses)
    {
        Store.SetWorldRaidBoss(bosses.Select(b => new WorldRaidBoss
        {
            Id = "b" + b.Key, Index = b.Key, CreationDate = Now.AddHours(-1).Ticks,
            Hp = b.HpShare * SideModeSpawner.RaidBossMaxHitPoint(5 + b.Key, SideModeSpawner.WorldRaidHitPointAmp),
        }).ToList());
        lobby.RequestWorldRaidBossList();
        fake.Lists[^1]();
    }

    /// <summary>
    /// A boss lasts 12 hours. 10 and 30 minutes after creation leave 11:50 and 11:30, both cut down
    /// to 11 hours; 719.5 minutes leave 30 seconds; 721 are past the end and give an empty text.
    /// </summary>
    [Theory]
    [InlineData(30.0, "TimeLeftHour", 11)]
    [InlineData(10.0, "TimeLeftHour", 11)]
    [InlineData(719.5, "TimeLeftSecond", 30)]
    [InlineData(721.0, null, 0)]
    public void Time_left_shows_its_largest_unit(double minutesAgo, string? key, int value)
    {
        string text = WorldRaidLobby.TimeLeft(Now.AddMinutes(-minutesAgo).Ticks, Now);
        Assert.Equal(key is null ? "" : ModeTexts.SafeFormat(Localization.Get(key), value), text);
    }

    [Fact]
    public void Three_bosses_fill_three_bars_and_the_chosen_bar_position_stays_after_a_new_list()
    {
        Bosses((3, 1.0 / 3), (15, 1), (45, 1));
        // There are six bars, so three bosses leave the last three hidden.
        Assert.Equal(new[] { true, true, true, false, false, false }, lobby.Bars.Select(b => b.IsShown));
        // The first bar is chosen after the first list: boss 3 has a third of its hit points,
        // shown with one decimal.
        Assert.Equal("33.3%", lobby.PercentageText);
        Assert.Equal("[" + Localization.Get("ItemRarity1") + "~" + Localization.Get("ItemRarity2") + "]", lobby.Bars[1].DropItemQualityText);
        Assert.Equal("", lobby.Bars[2].DropItemQualityText);
        // The damage board shows no blank rows while its page is on its way.
        Assert.All(lobby.DamageRows, row => Assert.False(row.IsActive));

        lobby.SelectBar(2);
        // The lobby keeps the position and not the boss: the third bar stays on and now means key
        // 9 instead of 45.
        Bosses((7, 1), (8, 1), (9, 1));
        Assert.True(lobby.Bars[2].IsOn);
        Assert.Equal(9, lobby.Index);

        Bosses(); // none left: nothing to enter
        Assert.False(lobby.EnterInteractable);
    }

    [Fact]
    public void Enter_starts_the_raid_against_the_reported_hit_points()
    {
        Bosses((4, 0.5));
        lobby.ClickEnter();
        var enter = Assert.Single(fake.Enters);
        Assert.Equal(4, enter.Key);
        // The list said half and the answer says a quarter, so the final check shows that the
        // fight uses the answer's value. The 9 is 5 + key 4.
        double hp = SideModeSpawner.RaidBossMaxHitPoint(9, SideModeSpawner.WorldRaidHitPointAmp) * 0.25;
        enter.Answer(new RaidBossEnterResult { ServerResponse = (EServerResponse)200, CurrentHp = hp });
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.WorldRaid, Igm.GameMode);
        Assert.True(Modes.WorldRaid.IsVisible);
        Assert.Equal(hp, Igm.SideModeEntry.WorldRaidCurrentHp);
    }

    [Fact]
    public void A_claim_shows_item_cards_then_currency_and_currency_alone_still_shows_and_turns_the_button_off()
    {
        Bosses((2, 0));
        Store.SetWorldRaidCount(Enumerable.Repeat(1L, 60).ToList());
        Store.SetWorldRaidReward(Enumerable.Repeat(false, 60).ToList());
        // The fight count and reward flags were stored after the list was answered, so the bar is
        // chosen again to make the lobby read them.
        lobby.SelectBar(0);
        Assert.True(lobby.EnterShowsClaim && lobby.EnterInteractable);
        lobby.ClickEnter();
        fake.Claims[0].Answer(new WorldRaidBossReceiveRewardResult
        {
            ServerResponse = (EServerResponse)200, Gem = 500,
            NewItems = [new ItemInstance { ItemId = 77 }, new ItemInstance { ItemId = 77 }],
        });
        GachaResultWrapper shown = Assert.Single(loot);
        // Two copies of item 77 become one card with count 2. The gems follow as a last card, with
        // -1 as item id and the amount as count.
        Assert.Equal(new[] { (77L, 2), (-1L, 500) }, shown.GachaResults.Select(c => ((long)c.ItemId, c.Count)));
        Assert.False(lobby.EnterInteractable);

        lobby.SelectBar(0);
        lobby.ClickEnter();
        // This claim brings gems and no items: it must still add a second entry to the loot and
        // turn the button off.
        fake.Claims[1].Answer(new WorldRaidBossReceiveRewardResult { ServerResponse = (EServerResponse)200, Gem = 30 });
        Assert.Equal(2, loot.Count);
        Assert.False(lobby.EnterInteractable);
    }
}
