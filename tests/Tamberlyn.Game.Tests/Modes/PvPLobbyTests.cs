/*
 * Walks the PvP lobby from its info card, countdown and ranking tab to a match, its battle and the
 * way back. Clicking to load an enemy records a match request; an Okay answer opens the ready
 * screen, and starting there records a detail request whose answer lets the battle begin. The
 * tutorial takes the same path with neither request. Opponent data must be in Store before the
 * match is answered, since the answer itself carries just a status.
 */
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Modes;

public class PvPLobbyTests : ModesTestBase
{
    /// <summary>
    /// Draws are 5 in all four rows and leave the ratio untouched: 3 of 3 + 1 gives 75, and 1 of 1
    /// + 2 gives 33.3. With no decided fight the text is a dash, which avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "75")]
    [InlineData(2, 0, "100")]
    [InlineData(1, 2, "33.3")]
    [InlineData(0, 0, "-")]
    public void Win_ratio_counts_decided_fights(int win, int lose, string text) =>
        Assert.Equal(text, PvPTexts.WinRatio(new PvPWinRatio { Win = win, Lose = lose, Draw = 5 }));

    [Fact]
    public void Card_of_an_unranked_player_shows_dashes()
    {
        // The previous score of 0 is what makes the player unranked: the dashes appear although
        // the current rank is 4 with a score of 2500.
        Store.SetPvPReward(new PvPReward { PreviousScore = 0 });
        Store.SetMyPvPRank(new UserPvPRank { Score = 2500, Rank = 4 });
        Modes.PvPLobby.ShowMyInfo();
        Assert.Equal(("-", Tamberlyn.Engine.Localization.Get(PvPTexts.UnRanked)), (Modes.PvPLobby.MainRankText, Modes.PvPLobby.RankText));
    }

    [Fact]
    public void Countdown_shows_the_time_to_the_next_point_and_asks_once_at_zero()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The delegate captures the variable, not its value, so assigning now later moves the
        // lobby's clock.
        Modes.PvPLobby.UtcNow = () => now;
        Store.UserData.PvPPoint = 9;
        // The last recharge lies 28:45 back. A point takes 30 minutes, so 75 seconds remain and
        // the text reads 01:15.
        Store.UserData.PvPPointRechargeTime = now.AddMinutes(-30).AddSeconds(75).Ticks;
        Modes.PvPLobby.ShowPopup(true);
        Host.RunFrame();
        Assert.Equal("01:15", Modes.PvPLobby.RechargeTimeText);

        // 80 seconds pass the remaining 75, so the countdown is over by 5 seconds in all five
        // frames, yet one request may go out.
        now = now.AddSeconds(80);
        Host.RunFrames(5);
        Assert.Single(PvPRequests.UserDatas);
        PvPRequests.UserDatas[0](); // the record did not move the clock: no request every frame
        Host.RunFrames(60);
        Assert.Single(PvPRequests.UserDatas);

        // At ten points the countdown goes blank, even though the stored recharge time is still in
        // the past.
        Store.UserData.PvPPoint = 10;
        Host.RunFrame();
        Assert.Equal("", Modes.PvPLobby.RechargeTimeText);
    }

    [Fact]
    public void The_ranking_tab_shows_no_blank_rows_while_its_page_comes_then_the_page_and_the_own_row()
    {
        Modes.PvPLobby.SelectTab(EPvPTab.Ranking);
        Assert.True(Modes.PvPLobby.ThrobberShown);
        Assert.All(Modes.PvPLobby.RankRows, row => Assert.False(row.IsActive));

        // The player's own row comes separately from the page, so "b" is expected both in the list
        // and in MyRankRow.
        PvPRequests.Ranks[0](new UserPvPRankResult
        {
            UserPvPRanks = [new() { Rank = 1, UserName = "a", Score = 1500 }, new() { Rank = 2, UserName = "b", Score = 1200 }],
            MyRank = new UserPvPRank { Rank = 2, UserName = "b", Score = 1200 },
        });
        Assert.False(Modes.PvPLobby.ThrobberShown);
        Assert.Equal(new[] { "a", "b" }, Modes.PvPLobby.RankRows.Where(r => r.IsActive).Select(r => r.NameText));
        Assert.Equal("b", Modes.PvPLobby.MyRankRow.NameText);
    }

    [Fact]
    public void No_opponent_alerts_and_gives_the_button_back()
    {
        Store.UserData.PvPPoint = 5;
        Modes.PvPLobby.ShowPopup(true);
        Modes.PvPLobby.ClickLoadEnemy();
        Assert.False(Modes.PvPLobby.LoadEnemyButtonInteractable);
        // The button was locked by the click, and this failed answer has to unlock it, or the
        // player could not search again.
        PvPRequests.Matches[0](EPvPMatchStatus.NoUser);
        Assert.True(Modes.PvPLobby.LoadEnemyButtonInteractable);
        Assert.False(Modes.PvPReady.IsVisible);
    }

    [Fact]
    public void Tutorial_match_is_fought_against_the_scripted_opponent_without_a_request_and_reports_as_the_tutorial()
    {
        Store.SetIsPvPTutorial(true);
        // The result panel asks this delegate when it reports, so it is set besides the flag in
        // Store.
        Modes.PvPResult.IsPvPTutorial = () => true;
        Modes.PvPLobby.ShowPopup(true);
        Modes.PvPLobby.ClickLoadEnemy();
        Assert.Empty(PvPRequests.Matches);
        Assert.True(Modes.PvPReady.IsVisible);
        // The expected text is built from the same localized format as the screen's, so the check
        // holds in whichever language is loaded. StartsWith leaves room for text after it.
        Assert.StartsWith(ModeTexts.SafeFormat(Tamberlyn.Engine.Localization.Get("PvPMatchingInfo"), "Marvik", "-", 0, 0, 0, "-", 1000L, "-"),
            Modes.PvPReady.EnemyText);
        Assert.Equal(4, Modes.PvPReady.EnemyCharacterPortraits.Count(p => p.IsShown));

        Modes.PvPReady.ClickStart();
        Assert.Empty(PvPRequests.Details);
        // Both waits matter: the stage start can end while the countdown is still running.
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage && !Igm.IsPvPCountLoading, 2000));
        Assert.Equal(GameMode.PvP, Igm.GameMode);
        Assert.Equal(4, Pool.EnemyPlayers.Count);
        Assert.Equal("Marvik", Modes.PvP.EnemyName);

        Modes.PvP.ClickQuitPvPButton();
        Modes.PvPQuitAlert.ClickQuit();
        Assert.Equal(EPvPResult.PvPTutorial, Assert.Single(Requests.PvP).Request.PvPResult);
    }

    [Fact]
    public void Opponent_heroes_show_in_slot_order_and_fewer_heroes_hide_the_last_portraits()
    {
        // Heroes are stored in slots 3, 1, 4, 2, and each type is its slot minus one, so sorting
        // by slot must give 0, 1, 2, 3.
        Store.SetPvPCharacterDatas([
            new CharacterData { Id = "c", CharacterType = 2, SlotIndex = 3 }, new CharacterData { Id = "a", CharacterType = 0, SlotIndex = 1 },
            new CharacterData { Id = "d", CharacterType = 3, SlotIndex = 4 }, new CharacterData { Id = "b", CharacterType = 1, SlotIndex = 2 }]);
        Store.SetPvPEnemyUserData(new UserData { UserName = "rival" });
        Modes.PvPReady.LoadEnemy();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Modes.PvPReady.EnemyCharacterPortraits.Select(p => (int)p.CharacterType));

        // The same screen is loaded again with one hero, so portraits 2 to 4 from the first load
        // must be hidden, not left over.
        Store.SetPvPCharacterDatas([new CharacterData { Id = "a", CharacterType = 0, SlotIndex = 1 }]);
        Modes.PvPReady.LoadEnemy();
        Assert.Equal(new[] { true, false, false, false }, Modes.PvPReady.EnemyCharacterPortraits.Select(p => p.IsShown));
    }

    [Fact]
    public void A_found_match_loads_the_detail_fights_and_leaving_the_ready_screen_instead_reports_a_loss()
    {
        Store.SetPvPCharacterDatas([new CharacterData { Id = "x", CharacterType = 1, SlotIndex = 1 }]);
        Store.SetPvPEnemyUserData(new UserData { UserId = "rival", UserName = "Rival" });
        Store.UserData.PvPPoint = 5;
        Modes.PvPLobby.ShowPopup(true);
        Modes.PvPLobby.ClickLoadEnemy();
        PvPRequests.Matches[0](EPvPMatchStatus.Okay);
        Assert.True(Modes.PvPReady.IsVisible);

        // Closing only asks; cancelling the dialog must leave the match intact so that it can
        // still be started.
        Modes.PvPReady.TriggerMenuCloseButton();
        Assert.True(Modes.PvPReady.LeaveDialogShown);
        Modes.PvPReady.ClickLeaveCancelled();
        Modes.PvPReady.ClickStart();
        Assert.False(Modes.PvPReady.StartButtonEnabled);
        // Assert.Single returns the one recorded callback and the trailing parentheses invoke it.
        // The start button was disabled while this answer was awaited and is enabled again after
        // the battle has begun.
        Assert.Single(PvPRequests.Details)();
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.PvP, Igm.GameMode);
        Assert.True(Modes.PvPReady.StartButtonEnabled);
        Assert.Empty(Requests.PvP);

        // Confirming the leave reports a loss at once, without a fight being decided. The result
        // panel opens on the answer, and closing it leads back to the lobby.
        Modes.PvPReady.ClickLeaveConfirmed();
        Assert.Equal(EPvPResult.Lose, Assert.Single(Requests.PvP).Request.PvPResult);
        Requests.PvP[0].Answer(new PvPResultResult());
        Assert.True(Modes.PvPResult.IsVisible);
        Modes.PvPResult.ClickClose();
        Assert.True(Modes.PvPLobby.IsVisible);
    }
}
