/*
 * Sends account requests (boosts, returns, tutorials, renames, referrals, ranking, reset) to a
 * server and checks both the answer and the account as read afterwards. A test makes fresh
 * players, sets the state it needs with EditUser or EditList, and then calls Ask, or AskRefused
 * where the request must be turned down. One host is shared by the tests of the first class
 * through the class fixture, so accounts and names left by other tests are still there and the
 * data must not clash with them. The second class needs no host: it loads a broken copy of the
 * content folder.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

public sealed class AccountProgressFamilyTests(FamilyServer server) : IClassFixture<FamilyServer>
{
    private FreshPlayer NewPlayer() => new(server.Host);

    /// <summary>
    /// Sends the reward type as its number and hands back the whole answer, so that a caller can
    /// read the status, the user and the recharge times from one claim.
    /// </summary>
    private static JsonElement Boost(FreshPlayer p, EGameRewardType type) =>
        p.Ask("GameSpeed", new { UserId = p.UserId, GameSpeedType = (int)type, tsis = 0 });

    /// <summary>
    /// The gem price in these rows is 110: 300 gems leave 190, and exactly 110 is enough and leaves
    /// 0. A refusal leaves the balance as it was, and AdGem adds 30 to it. Normal is not a boost
    /// that can be claimed, so it is refused however many gems there are.
    /// </summary>
    [Theory]
    [InlineData(EGameRewardType.Gem330ToGold, 300, true, 190)]
    [InlineData(EGameRewardType.Gem330ToGold, 100, false, 100)]
    [InlineData(EGameRewardType.GemTripleSpeed30Minutes, 110, true, 0)]
    [InlineData(EGameRewardType.PvPTicket10, 99, false, 99)]
    [InlineData(EGameRewardType.AdGem, 0, true, 30)]
    [InlineData(EGameRewardType.Normal, 300, false, 300)]
    public void A_boost_is_paid_when_affordable_and_refused_otherwise(EGameRewardType type, long gems, bool granted, long gemsAfter)
    {
        using FreshPlayer p = NewPlayer();
        p.EditUser(u => u.Gem = gems);
        JsonElement answer = Boost(p, type);
        Assert.Equal(granted ? "True" : "False", answer.Text("Status"));
        Assert.Equal(gemsAfter, answer.User().Gem);
        // The account is read again apart from the answer, so a change that was only reported and
        // not kept would show here.
        Assert.Equal(gemsAfter, p.User.Gem);
        // The value has to be a JSON false: the text "False" has another ValueKind, and a missing
        // property makes GetProperty throw.
        Assert.Equal(JsonValueKind.False, answer.GetProperty("NotifyWeeklyQuest").ValueKind);
    }

    [Fact]
    public void Cool_downs_and_caps_refuse_a_second_claim()
    {
        using FreshPlayer p = NewPlayer();
        JsonElement gold = Boost(p, EGameRewardType.AdGoldForTenStage);
        // A fresh account starts with 500 gold, and the reward comes on top of it.
        Assert.Equal(500 + FormularManager.GetAdGoldForTenStage(0, false), gold.User().Gold);
        Assert.Equal("False", Boost(p, EGameRewardType.AdGoldForTenStage).Text("Status"));

        // The first claim puts the recharge time at 1800, and the second is refused while it has
        // not run out.
        Assert.Equal(1800, Boost(p, EGameRewardType.AdAttackUp).Nested<RechargeTimes>("RechargeTimes").AttackUp);
        Assert.Equal("False", Boost(p, EGameRewardType.AdAttackUp).Text("Status"));

        Assert.Equal("True", Boost(p, EGameRewardType.AdGem).Text("Status"));
        Assert.Equal("False", Boost(p, EGameRewardType.AdGem).Text("Status"));

        // A video boost must fit under the cap whole, as the store's offer does: 61200 takes one more, 61201 none.
        p.EditUser(u => u.DoubleSpeedTimeLeft = 61200);
        // 61200 + 3600 = 64800 lands exactly on the cap, which is allowed. The next claim finds no
        // room at all.
        Assert.Equal(64800, Boost(p, EGameRewardType.AdDoubleSpeed10Minutes).User().DoubleSpeedTimeLeft);
        Assert.Equal("False", Boost(p, EGameRewardType.AdDoubleSpeed10Minutes).Text("Status"));
        // 61201 + 3600 = 64801 is one over the cap, so the claim is refused and the time left
        // stays at 61201 instead of being filled up to 64800.
        p.EditUser(u => u.AutoLevelUpTimeLeft = 61201);
        JsonElement auto = Boost(p, EGameRewardType.AdAutoLevelUp10Minutes);
        Assert.Equal(("False", 61201L), (auto.Text("Status"), auto.User().AutoLevelUpTimeLeft));

        // A bought boost that would pass the cap is refused and costs nothing, rather than clamped and charged.
        p.EditUser(u => (u.TripleSpeedTimeLeft, u.AutoLevelUpTimeLeft, u.Gem) = (64800 - 7199, 64800 - 7200, 500));
        // The bought boost adds 7200: 57601 + 7200 = 64801 passes the cap by one, so both the time
        // and the 500 gems stay as they were.
        JsonElement over = Boost(p, EGameRewardType.GemTripleSpeed30Minutes);
        Assert.Equal(("False", 500L, 64800L - 7199), (over.Text("Status"), over.User().Gem, over.User().TripleSpeedTimeLeft));
        // One less to start with makes the difference: 57600 + 7200 = 64800 just fits, so the
        // boost is granted and its price is taken.
        JsonElement fits = Boost(p, EGameRewardType.GemAutoLevelUp30Minutes);
        Assert.Equal(("True", 500L - FormularManager.GameSpeedGemPrice, 64800L), (fits.Text("Status"), fits.User().Gem, fits.User().AutoLevelUpTimeLeft));
    }

    /// <summary>
    /// The last column is how many times the points of the stage are paid: once for a normal
    /// return, twice for the double one, and not at all when refused. The double one is refused
    /// with 100 gems and the normal one at stage 49, so each of the two conditions is tested alone.
    /// </summary>
    [Theory]
    [InlineData(EResetStageType.Normal, 120, 300, true, 1)]
    [InlineData(EResetStageType.DoubleGem330, 120, 300, true, 2)]
    [InlineData(EResetStageType.DoubleGem330, 120, 100, false, 0)]
    [InlineData(EResetStageType.Normal, 49, 300, false, 0)]
    public void A_return_pays_character_points_and_starts_again_only_when_allowed(EResetStageType type, int stage, long gems, bool accepted, int times)
    {
        using FreshPlayer p = NewPlayer();
        // The gold is set to 9999 so that an accepted return, which puts it back to the starting
        // 500, can be told from a refused one, which leaves it alone.
        p.EditUser(u => (u.CurrentStage, u.Gem, u.Gold) = (stage, gems, 9999));
        p.EditList<CharacterData>(AccountRecords.CharacterDatas, l => l.ForEach(h => h.GoldLevel = 40));

        JsonElement answer = p.Ask("ReturnToFirstStage", new { UserId = p.UserId, ResetStageType = (int)type, CharacterPointAmplifier = "1000" });

        Assert.Equal(accepted ? "True" : "False", answer.Text("Status"));
        UserData user = answer.User();
        // The client's amplifier is not taken: the account has no gain investment.
        long points = times * (long)FormularManager.GetReturnCharacterPoint(stage);
        // A fresh account already holds 300 character points. The formula's result is cast to long
        // before it is multiplied, so a double return pays exactly twice what a single one does.
        Assert.Equal(300 + points, user.CharacterPoint);
        Assert.Equal(accepted ? 0 : stage, user.CurrentStage);
        Assert.Equal(accepted ? 500 : 9999, user.Gold);
        Assert.All(answer.NestedList<CharacterData>("CharacterDatas"), h => Assert.Equal(accepted ? 0 : 40, h.GoldLevel));
    }

    [Fact]
    public void A_tutorial_pays_the_reward_of_the_content_once_whether_cleared_or_skipped()
    {
        using FreshPlayer p = NewPlayer();
        // The expected rewards below are mostly taken from the content itself, so changing an
        // amount there does not break the test. The 100 gems of ClickGoldCurrencyBar are the
        // exception and are written out here.
        var content = Tamberlyn.Server.Content.ServerContent.Load(Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)!);
        JsonElement first = p.Ask("TutorialClear", new { TutorialStatus = (int)ETutorialType.ClickGoldCurrencyBar, TutorialSkip = false });
        Assert.Equal("100", first.Text("NewGem"));
        // TutorialStatus is a bit mask: after this one tutorial just bit 1 is set, which makes the
        // value 2.
        Assert.Equal(1 << 1, first.User().TutorialStatus);
        JsonElement again = p.Ask("TutorialClear", new { TutorialStatus = (int)ETutorialType.ClickGoldCurrencyBar, TutorialSkip = false });
        // Clearing it again is still answered and not refused; the answer just names no gem
        // reward.
        Assert.False(again.TryGetProperty("NewGem", out _));
        // A skip pays too: the chain goes on as after a clear (the gem tutorial needs the gold tutorial's gems).
        JsonElement skipped = p.Ask("TutorialClear", new { TutorialStatus = (int)ETutorialType.ClickOnDungeon, TutorialSkip = true });
        var dungeon = content.RewardOf(ETutorialType.ClickOnDungeon);
        Assert.Equal(dungeon.ItemPoint.ToString(System.Globalization.CultureInfo.InvariantCulture), skipped.Text("NewItemPoint"));
        Assert.Equal(dungeon.CharacterPoint.ToString(System.Globalization.CultureInfo.InvariantCulture), skipped.Text("NewCharacterPoint"));
        // The account started with 300 of each. The gem sum counts only the first tutorial's 100,
        // so it holds as long as ClickOnDungeon pays no gems.
        Assert.Equal((300 + 100L, 300 + dungeon.ItemPoint, 300 + dungeon.CharacterPoint), (p.User.Gem, p.User.ItemPoint, p.User.CharacterPoint));
        // Gold is named, and left to the stage report that brings it.
        JsonElement gold = p.Ask("TutorialClear", new { TutorialStatus = (int)ETutorialType.ClickOnUserInfo, TutorialSkip = false });
        Assert.Equal(content.RewardOf(ETutorialType.ClickOnUserInfo).Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Text("NewGold"));
        Assert.Equal(500, p.User.Gold);
        p.AskRefused("TutorialClear", new { TutorialStatus = 63, TutorialSkip = false });
    }

    [Fact]
    public void Every_tutorial_of_the_content_pays_something()
    {
        var content = Tamberlyn.Server.Content.ServerContent.Load(Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)!);
        // A value added to ETutorialType fails here until the content gives it a reward. None is
        // the one value left out.
        Assert.All(Enum.GetValues<ETutorialType>().Where(t => t != ETutorialType.None), type =>
        {
            var r = content.RewardOf(type);
            Assert.True(r.Gold + r.Gem + r.ItemPoint + r.CharacterPoint > 0, type + " pays nothing");
        });
    }

    [Fact]
    public void The_recharge_times_are_only_the_account_own()
    {
        using FreshPlayer p = NewPlayer();
        JsonElement answer = p.Ask("RechargeTimesList", new { RechargeTimesId = p.User.RechargeTimesId });
        Assert.Equal(0, answer.Nested<RechargeTimes>("RechargeTimes").AttackUp);
        using FreshPlayer other = NewPlayer();
        // The id exists but belongs to another account, so the request must be refused and not
        // answered with that account's times.
        p.AskRefused("RechargeTimesList", new { RechargeTimesId = other.User.RechargeTimesId });
    }

    /// <summary>
    /// The expected status is 0 for an accepted name, 1 for too few gems and 4 for a name that is
    /// not allowed. The first change is free; later ones cost 330 gems, so 329 is refused and 330
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData("", false, 300, 4)]
    [InlineData("Nine_Char", false, 300, 4)]
    [InlineData("12345", false, 300, 4)]
    [InlineData("a<b>", false, 300, 4)]
    [InlineData("Idiot1", false, 300, 4)]  // a word of the word list
    [InlineData("Newbie", false, 300, 0)]
    [InlineData("한글이름", false, 300, 0)]
    [InlineData("Newbie", true, 329, 1)]
    [InlineData("Newbie", true, 330, 0)]
    public void A_new_name_must_be_valid_and_free_and_costs_gems_after_the_first(string name, bool changedBefore, long gems, int expected)
    {
        using FreshPlayer p = NewPlayer();
        // Names must be free on the shared host, so an accepted one is cut to four characters and
        // given three random digits: "Newbie" becomes something like "Newb042". Rows that expect a
        // refusal send the name as it stands.
        string unique = name.Length > 0 && expected == 0 ? name[..Math.Min(name.Length, 4)] + Random.Shared.Next(1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture) : name;
        // The Korean row gets a random third syllable in place of digits, so it tests a name of
        // Hangul alone. There are 11172 syllables from '가' on, so an offset below 10000 stays
        // among them.
        if (name == "한글이름") unique = "한글" + (char)('가' + Random.Shared.Next(10000));
        p.EditUser(u => (u.HasChangedUserName, u.Gem) = (changedBefore, gems));

        JsonElement answer = p.Ask("ChangeUserName", new { UserId = p.UserId, NewUserName = unique });

        Assert.Equal(expected, int.Parse(answer.Text("Status"), System.Globalization.CultureInfo.InvariantCulture));
        UserData user = answer.User();
        // Checked both ways: an accepted name must be stored, and a refused one must not be.
        Assert.Equal(expected == 0, user.UserName == unique);
        // Gems go down only when the change was accepted and was not the first: 330 becomes 0,
        // while a first change with 300 leaves 300.
        Assert.Equal(expected == 0 && changedBefore ? gems - 330 : gems, user.Gem);
    }

    [Fact]
    public void A_taken_name_is_refused_and_a_referral_names_another_existing_player_once()
    {
        using FreshPlayer p = NewPlayer();
        using FreshPlayer other = NewPlayer();
        string otherName = other.User.UserName;
        Assert.Equal("2", p.Ask("ChangeUserName", new { UserId = p.UserId, NewUserName = otherName }).Text("Status"));

        // Status 6 stands both for the player's own name and for one that nobody has. 200 accepts
        // the referral, and 5 refuses another one from the same player.
        Assert.Equal("6", p.Ask("UserReferral", new { ReferralUserName = p.User.UserName }).Text("Status"));
        Assert.Equal("6", p.Ask("UserReferral", new { ReferralUserName = "nobody" }).Text("Status"));
        JsonElement referred = p.Ask("UserReferral", new { ReferralUserName = otherName });
        Assert.Equal("200", referred.Text("Status"));
        Assert.True(referred.User().HasReferredUser);
        Assert.Equal("5", p.Ask("UserReferral", new { ReferralUserName = otherName }).Text("Status"));
    }

    [Fact]
    public void The_stage_ranking_orders_players_by_best_stage_and_names_the_caller_rank()
    {
        using FreshPlayer low = NewPlayer();
        using FreshPlayer high = NewPlayer();
        // Stages above a million put these two ahead of the players that other tests leave on the
        // shared host, so they can be expected at ranks 1 and 2.
        low.EditUser(u => u.MaxStage = 1_000_001);
        high.EditUser(u => u.MaxStage = 1_000_002);

        var result = high.Ask("UserStageRank", new { UserId = high.UserId, From = 0, Count = 2 }).Nested<UserStageRankResult>("UserStageRankResult");
        // From counts from 0 but ranks start at 1, so the first entry asked for has rank 1.
        Assert.Equal([(1_000_002L, 1L), (1_000_001L, 2L)], result.UserStageRanks!.Select(r => (r.Score, r.Rank)));
        Assert.Equal(1, result.MyRank!.Rank);
        Assert.Equal(2, low.Ask("MyUserStageRank", new { UserId = low.UserId }).Nested<UserStageRank>("MyUserStageRank").Rank);
    }

    [Fact]
    public void A_reset_starts_the_progress_again_but_keeps_who_the_player_is_and_a_guild_member_cannot()
    {
        using FreshPlayer p = NewPlayer();
        p.EditUser(u => (u.CurrentStage, u.Gem, u.HasChangedUserName) = (300, 5, true));
        p.EditList<CharacterData>(AccountRecords.CharacterDatas, l => l[0].RealLevel = 12);
        string name = p.User.UserName;

        p.Ask("ResetAllUserData", new { UserId = p.UserId });
        UserData user = p.User;
        // Stage and gems are back at their starting values, 0 and 300. The name stays, and so does
        // HasChangedUserName, since clearing it would make the next rename free again.
        Assert.Equal((0, 300L, name, true), (user.CurrentStage, user.Gem, user.UserName, user.HasChangedUserName));
        Assert.Equal(0, p.List<CharacterData>(AccountRecords.CharacterDatas)[0].RealLevel);

        // A guild name on the user is enough to block the reset. The 7 gems show that nothing was
        // written, as a reset would have made them 300.
        p.EditUser(u => (u.GuildName, u.Gem) = ("Lions", 7));
        p.AskRefused("ResetAllUserData", new { UserId = p.UserId });
        Assert.Equal(7, p.User.Gem);
    }
}

/// <summary>
/// Loads the content with one broken tutorials file per row and expects InvalidDataException, with
/// a message that holds the file's name and the word given in the row.
/// </summary>
public sealed class TutorialRewardContentTests
{
    /// <summary>
    /// The rows are a negative amount, an amount given as text, an unknown tutorial, a repeated
    /// one, a missing Tutorials list, and a root that is not an object. In the repeated case the
    /// first entry has no reward, but two entries with one still follow it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Tutorials": [ { "TutorialType": "ClickOnQuest", "Reward": { "Gem": -5 } } ] }""", "Gem")]
    [InlineData("""{ "Tutorials": [ { "TutorialType": "ClickOnQuest", "Reward": { "Gem": "30" } } ] }""", "Gem")]
    [InlineData("""{ "Tutorials": [ { "TutorialType": "ClickOnNothing", "Reward": { "Gem": 30 } } ] }""", "ClickOnNothing")]
    [InlineData("""{ "Tutorials": [ { "TutorialType": "ClickOnQuest" }, { "TutorialType": "ClickOnQuest", "Reward": { } }, { "TutorialType": "ClickOnQuest", "Reward": { } } ] }""", "twice")]
    [InlineData("""{ "Steps": [] }""", "Tutorials")]
    [InlineData("""[ 1, 2 ]""", "object")]
    public void A_broken_tutorial_reward_stops_the_start_and_names_the_file(string json, string named)
    {
        using var folder = new TempFolder();
        CopyContent(folder.Path);
        // This overwrites the copied file and leaves the rest of the content as it was, so the
        // failure can only come from the tutorials.
        File.WriteAllText(Path.Combine(folder.Path, Content.ServerContent.TutorialsFile), json);
        var e = Assert.Throws<InvalidDataException>(() => Content.ServerContent.Load(folder.Path));
        Assert.Contains(Content.ServerContent.TutorialsFile, e.Message);
        Assert.Contains(named, e.Message);
    }

    private static void CopyContent(string to)
    {
        string from = Content.ServerContent.FindFolder(AppContext.BaseDirectory)!;
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so a file in a subfolder lands in the same
            // subfolder of the copy.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
