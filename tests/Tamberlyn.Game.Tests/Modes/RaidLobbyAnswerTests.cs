/*
 * Drives the guild and the world raid lobby through fake request objects and checks how each
 * reacts to the server's codes for entering a boss and for claiming its reward. The fakes only
 * store the callbacks, so a test decides when the server answers and with which code. A test calls
 * Open to fill the store and answer the boss list, clicks the enter button, then invokes the one
 * stored callback and reads the lobby and the alert. The guildRaid flag picks the lobby under
 * test; both are built for each case and share the store and the alert's text.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

/// <summary>Both raid lobbies read an entry's answer and a claim's refusals alike: the same table for each.</summary>
public class RaidLobbyAnswerTests : ModesTestBase
{
    /// <summary>
    /// Callbacks pile up in call order, so a list's count tells how often the lobby asked and its
    /// last element is the newest question. DamageRank drops its callback, which leaves the damage
    /// page unanswered in these tests.
    /// </summary>
    private sealed class GuildFake : IGuildRaidLobbyRequests
    {
        public readonly List<Action> Lists = new();
        public readonly List<Action<RaidBossEnterResult>> Enters = new();
        public readonly List<Action<GuildRaidBossReceiveRewardResult>> Claims = new();
        public void List(GuildRaidBossListRequest request, Action onAnswer) => Lists.Add(onAnswer);
        public void Enter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult> onAnswer) => Enters.Add(onAnswer);
        public void ReceiveReward(GuildRaidBossReceiveRewardRequest request, Action<GuildRaidBossReceiveRewardResult> onAnswer) => Claims.Add(onAnswer);
        public void DamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult> onAnswer) { }
    }

    private sealed class WorldFake : IWorldRaidLobbyRequests
    {
        public readonly List<Action> Lists = new();
        public readonly List<Action<RaidBossEnterResult>> Enters = new();
        public readonly List<Action<WorldRaidBossReceiveRewardResult>> Claims = new();
        public void List(Action onAnswer) => Lists.Add(onAnswer);
        public void Enter(int bossKey, Action<RaidBossEnterResult> onAnswer) => Enters.Add(onAnswer);
        public void ReceiveReward(int bossKey, Action<WorldRaidBossReceiveRewardResult> onAnswer) => Claims.Add(onAnswer);
        public void DamageRank(int bossKey, Action<UserStageRankResult> onAnswer) { }
    }

    private readonly GeneralAlertManager alert;
    private readonly GuildFake guildFake = new();
    private readonly WorldFake worldFake = new();
    private readonly GuildRaidLobby guild;
    private readonly WorldRaidLobby world;

    /// <summary>
    /// Boss row i is built with 5 + i, so boss 0 has 5 and boss 4 has 9. Open passes those same
    /// numbers to RaidBossMaxHitPoint; change them together.
    /// </summary>
    public RaidLobbyAnswerTests()
    {
        Store.SetGuildRaidBossBase(Enumerable.Range(0, 60).Select(i => BossRow(i, 5 + i)).ToList());
        alert = GeneralAlertManager.Create(Ui.Canvas("Screens", ShellUi.PopupOrder).SceneObject);
        guild = new GuildRaidLobby(Igm, guildFake) { BattlePanel = Modes.GuildRaid };
        world = new WorldRaidLobby(Igm, worldFake) { BattlePanel = Modes.WorldRaid, UtcNow = () => DateTime.UtcNow };
        Host.RunFrames(1);
    }

    // The chosen boss alive (to enter) or slain, fought and unclaimed (to claim); the lobby listed.
    private void Open(bool guildRaid, bool slain)
    {
        // One fight and no claimed reward for each of the 60 keys: together with zero hit points
        // this is what makes a boss claimable.
        var fights = Enumerable.Repeat(1L, 60).ToList();
        var claimed = Enumerable.Repeat(false, 60).ToList();
        if (guildRaid)
        {
            double full = SideModeSpawner.RaidBossMaxHitPoint(5, SideModeSpawner.GuildRaidHitPointAmp);
            // Only boss 0 can be slain here. The other 59 share the full value worked out for boss
            // 0, so they count as alive.
            Store.SetGuildRaidBoss(Enumerable.Range(0, 60).Select(k => new GuildRaidBoss { Id = "g" + k, Index = k, Hp = slain && k == 0 ? 0 : full }).ToList());
            Store.SetGuildRaidCount(fights);
            Store.SetGuildRaidReward(claimed);
            guild.RequestGuildRaidBossList();
            // The list callback carries no data: the lobby reads the store when it runs, so the
            // store has to be filled before this call.
            guildFake.Lists[^1]();
            Assert.Equal(0, guild.Index);
            return;
        }
        double worldFull = SideModeSpawner.RaidBossMaxHitPoint(9, SideModeSpawner.WorldRaidHitPointAmp);
        // The boss is created at the current time because the world lobby was given the real
        // clock; its age is then close to zero.
        Store.SetWorldRaidBoss([new WorldRaidBoss { Id = "b4", Index = 4, CreationDate = DateTime.UtcNow.Ticks, Hp = slain ? 0 : worldFull }]);
        Store.SetWorldRaidCount(fights);
        Store.SetWorldRaidReward(claimed);
        world.RequestWorldRaidBossList();
        worldFake.Lists[^1]();
    }

    /// <summary>
    /// Code 200 enters without an alert, 5, 7 and 8 each have their own text, and 3 stands for a
    /// code that has none: it neither enters nor alerts.
    /// </summary>
    [Theory]
    [InlineData(true, 200, null)]
    [InlineData(true, 5, "AlreadySlained")]
    [InlineData(true, 7, "TimeChangedDevice")]
    [InlineData(true, 8, "DungeonNotEnoughCurrency")]
    [InlineData(true, 3, null)]
    [InlineData(false, 200, null)]
    [InlineData(false, 5, "AlreadySlained")]
    [InlineData(false, 7, "TimeChangedDevice")]
    [InlineData(false, 8, "DungeonNotEnoughCurrency")]
    [InlineData(false, 3, null)]
    public void An_entry_answer_enters_or_tells_why_and_a_boss_slain_meanwhile_lists_again(bool guildRaid, int code, string? told)
    {
        Open(guildRaid, slain: false);
        // Open has already caused a list request, so the count is taken here and only the growth
        // after the click is compared.
        int lists = guildRaid ? guildFake.Lists.Count : worldFake.Lists.Count;
        if (guildRaid) guild.ClickEnter(); else world.ClickEnter();
        var answer = new RaidBossEnterResult { ServerResponse = (EServerResponse)code, CurrentHp = 1234 };
        // Assert.Single returns the stored callback, which is invoked at once; it also fails if
        // the click sent no request or two.
        if (guildRaid) Assert.Single(guildFake.Enters)(answer); else Assert.Single(worldFake.Enters)(answer);

        // The hit points come from the answer and only on success: 1234 after 200, still 0 after a
        // refusal, although the listed boss has full hit points.
        Assert.Equal(code == 200 ? 1234 : 0, guildRaid ? guild.CurrentHp : world.CurrentHp);
        Assert.Equal(lists + (code == 5 ? 1 : 0), guildRaid ? guildFake.Lists.Count : worldFake.Lists.Count);
        Assert.Equal(told is not null, alert.IsVisible);
        if (told is not null) Assert.Equal(Localization.Get(told), alert.MessageText);
        // The button has to be usable again after each code, success included.
        Assert.True(guildRaid ? guild.EnterInteractable : world.EnterInteractable);
    }

    /// <summary>
    /// Codes are read per request: 5 means "AlreadyRewarded" for a claim, while the entry table
    /// above reads the same 5 as "AlreadySlained".
    /// </summary>
    [Theory]
    [InlineData(true, 0, "NoRecordBattle")]
    [InlineData(true, 5, "AlreadyRewarded")]
    [InlineData(true, 200, null)]
    [InlineData(false, 0, "NoRecordBattle")]
    [InlineData(false, 5, "AlreadyRewarded")]
    [InlineData(false, 200, null)]
    public void A_refused_claim_tells_why_and_leaves_the_button_on_and_a_granted_one_turns_it_off(bool guildRaid, int code, string? refused)
    {
        Open(guildRaid, slain: true);
        // Entering and claiming share one button. With the boss slain it shows the claim, so the
        // ClickEnter below must reach Claims and not Enters.
        Assert.True(guildRaid ? guild.EnterShowsClaim && guild.EnterInteractable : world.EnterShowsClaim && world.EnterInteractable);
        if (guildRaid) guild.ClickEnter(); else world.ClickEnter();
        if (guildRaid) Assert.Single(guildFake.Claims)(new GuildRaidBossReceiveRewardResult { ServerResponse = (EServerResponse)code, GuildPoint = 120 });
        else Assert.Single(worldFake.Claims)(new WorldRaidBossReceiveRewardResult { ServerResponse = (EServerResponse)code, Gem = 30 });

        // Only a granted claim turns the button off; a refused one can be tried again.
        Assert.Equal(refused is not null, guildRaid ? guild.EnterInteractable : world.EnterInteractable);
        if (refused is not null) Assert.Equal(Localization.Get(refused), alert.MessageText);
        // A granted guild reward names its guild points; a world reward shows its cards instead of a text.
        else if (guildRaid) Assert.Equal(ModeTexts.SafeFormat(Localization.Get("GuildCoinObtained"), 120L), alert.MessageText);
        else Assert.False(alert.IsVisible);
    }
}
