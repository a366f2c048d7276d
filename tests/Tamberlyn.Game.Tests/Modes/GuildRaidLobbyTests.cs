/*
 * Checks the guild raid lobby on a ladder of 60 bosses in six groups of ten. Ladder writes the
 * bosses, fight counts and claimed rewards to the store, asks for the list and plays its answer,
 * after which the lobby has its opening position. From there the tests step, pick groups and click
 * enter, which sends either a claim or an entry request. The fake queues both with their
 * callbacks, and the test answers them by hand. The weekly reset text is a static calculation and
 * needs no ladder.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class GuildRaidLobbyTests : ModesTestBase
{
    private sealed class FakeRequests : IGuildRaidLobbyRequests
    {
        /// <summary>
        /// The list answer carries no data, so the store has to be filled before a callback from
        /// here is run.
        /// </summary>
        public readonly List<Action> Lists = new();
        public readonly List<(GuildRaidBossEnterRequest Request, Action<RaidBossEnterResult> Answer)> Enters = new();
        public readonly List<(GuildRaidBossReceiveRewardRequest Request, Action<GuildRaidBossReceiveRewardResult> Answer)> Claims = new();
        public void List(GuildRaidBossListRequest request, Action onAnswer) => Lists.Add(onAnswer);
        public void Enter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult> onAnswer) => Enters.Add((request, onAnswer));
        public void ReceiveReward(GuildRaidBossReceiveRewardRequest request, Action<GuildRaidBossReceiveRewardResult> onAnswer) => Claims.Add((request, onAnswer));
        public void DamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult> onAnswer) { }
    }

    private readonly FakeRequests fake = new();
    private readonly GuildRaidLobby lobby;

    public GuildRaidLobbyTests()
    {
        var rows = new List<GuildRaidBossBase>();
        // Boss i has level 5 + i. Ladder works out hit points from the same level, and the two
        // must agree for the percentage to come out right.
        for (int i = 0; i < 60; i++) rows.Add(BossRow(i, 5 + i));
        Store.SetGuildRaidBossBase(rows);
        lobby = new GuildRaidLobby(Igm, fake) { BattlePanel = Modes.GuildRaid };
    }

    /// <summary>
    /// Bosses below firstAlive are slain, with 0 hit points; all others have half their maximum.
    /// Without the optional arrays no boss has been fought and no reward claimed.
    /// </summary>
    private void Ladder(int firstAlive, long[]? fights = null, bool[]? claimed = null)
    {
        Store.SetGuildRaidBoss(Enumerable.Range(0, 60).Select(k => new GuildRaidBoss
        {
            Id = "g" + k, Index = k,
            Hp = k < firstAlive ? 0 : 0.5 * SideModeSpawner.RaidBossMaxHitPoint(5 + k, SideModeSpawner.GuildRaidHitPointAmp),
        }).ToList());
        Store.SetGuildRaidCount((fights ?? new long[60]).ToList());
        Store.SetGuildRaidReward((claimed ?? new bool[60]).ToList());
        lobby.RequestGuildRaidBossList();
        // Answers the newest list request, the one just made; the lobby is ready for a test after
        // this call.
        fake.Lists[^1]();
    }

    [Fact]
    public void Opens_on_the_last_slain_boss_of_the_current_group_and_steps_only_past_slain_bosses()
    {
        // Bosses 0 to 6 are slain, so the lobby opens on index 6. The text counts from one: group
        // 0, place 6 reads "1 - 7".
        Ladder(7);
        Assert.Equal((6, "1 - 7"), (lobby.Index, lobby.DifficultyText));
        lobby.StepRight();
        // The first living boss can be reached because the one before it is slain.
        Assert.Equal(7, lobby.Index);
        Assert.Equal("50%", lobby.PercentageText);
        lobby.StepRight(); // boss 7 lives
        Assert.Equal(7, lobby.Index);
    }

    [Fact]
    public void A_new_group_opens_on_its_first_boss_and_a_group_below_on_its_last()
    {
        // With the whole first group slain, the lobby opens on index 10, not on the last slain
        // boss, 9. Two of the six groups are open.
        Ladder(10);
        Assert.Equal((10, "2 - 1"), (lobby.Index, lobby.DifficultyText));
        Assert.Equal(new[] { true, true, false, false, false, false }, lobby.BarOpen);
        lobby.StepLeft(); // sub-difficulty 0: nothing
        Assert.Equal(10, lobby.Index);
        // Stepping left does not leave the group, so the way down is its bar, which lands on that
        // group's last boss.
        lobby.SelectBar(0);
        Assert.Equal((9, "1 - 10"), (lobby.Index, lobby.DifficultyText));
    }

    /// <summary>
    /// The first two fights are free. The paid cases fit 40 * (fights - 1): 2 gives 40 and 5 gives
    /// 160.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 40)]
    [InlineData(5, 160)]
    public void Fights_past_the_second_cost_gems(long fights, int price)
    {
        var counts = new long[60];
        counts[3] = fights;
        // The lobby opens on slain boss 2, and one step right reaches boss 3, whose count was set.
        Ladder(3, counts);
        lobby.StepRight();
        Assert.Equal(3, lobby.Index);
        Assert.Equal((price, price > 0), (lobby.GemPrice, lobby.PriceShown));
    }

    [Fact]
    public void A_slain_boss_fought_and_unclaimed_is_claimed_once_and_never_fought_cannot_be()
    {
        var counts = new long[60];
        // Boss 4 alone has been fought, so two steps left from the opening index 6 find a reward
        // that can be claimed.
        counts[4] = 2;
        Ladder(7, counts);
        lobby.StepLeft(); lobby.StepLeft();
        Assert.Equal(4, lobby.Index);
        Assert.True(lobby.EnterShowsClaim && lobby.EnterInteractable);
        lobby.ClickEnter();
        var claim = Assert.Single(fake.Claims);
        Assert.Equal(4, claim.Request.Index);
        claim.Answer(new GuildRaidBossReceiveRewardResult { ServerResponse = (EServerResponse)200, GuildPoint = 120 });
        Assert.False(lobby.EnterInteractable);

        // Boss 3 is slain too but has a count of 0: the button still reads as a claim, yet cannot
        // be pressed.
        lobby.StepLeft();
        Assert.True(lobby.EnterShowsClaim);
        Assert.False(lobby.EnterInteractable); // never fought
    }

    [Fact]
    public void Entering_starts_the_raid_and_a_slain_answer_reloads_the_list()
    {
        Ladder(0);
        lobby.ClickEnter();
        fake.Enters[0].Answer(new RaidBossEnterResult { ServerResponse = (EServerResponse)5 });
        // One request came from Ladder; the second is the reload caused by answer 5.
        Assert.Equal(2, fake.Lists.Count);

        lobby.ClickEnter();
        Assert.Equal("g0", fake.Enters[1].Request.GuildRaidBossId);
        fake.Enters[1].Answer(new RaidBossEnterResult { ServerResponse = (EServerResponse)200, CurrentHp = 1234 });
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.GuildRaid, Igm.GameMode);
        // The fight takes its hit points from the server's answer, not the half value in the
        // stored list.
        Assert.Equal(1234, Igm.SideModeEntry.GuildRaidCurrentHp);
    }

    /// <summary>
    /// Smaller units are dropped, so 2 days and 5 hours read as 2 days. A reset already past gives
    /// an empty text.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 * 60 + 5 * 60, "TimeLeftDay", 2)]
    [InlineData(40, "TimeLeftMinute", 40)]
    [InlineData(-5, null, 0)]
    public void Weekly_reset_reads_in_its_largest_unit(int minutes, string? key, int value)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        Assert.Equal(key is null ? "" : ModeTexts.SafeFormat(Localization.Get(key), value), GuildRaidLobby.ResetTimeLeft(now.AddMinutes(minutes), now));
    }
}
