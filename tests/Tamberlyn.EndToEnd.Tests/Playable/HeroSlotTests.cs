/*
 * Checks that gold levels bought around a party slot change are kept by the client and reach the
 * server. The first test buys levels for the hero that joined and follows them over two stages.
 * The second holds back the slot change's answer with a HoldingSession, buys levels for the
 * leaving hero meanwhile, then releases the answer and sees that it does not undo them. Levels are
 * compared with the server only after a new stage has begun, since the report sent in between
 * carries them there.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class HeroSlotTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    // A third hero owned and out of the party, and gold for levels; the next login brings both. Returns the spare's id.
    private string UnlockSpareHeroWithGold()
    {
        string userId = play.Net.Database!.UserData.UserId;
        return play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            // The heroes are stored as one record, so the whole list is decoded, changed and
            // written back; saving the spare alone would lose the others.
            var heroes = SharedJson.DecodeList<CharacterData>(store.LoadRecord(userId, AccountRecords.CharacterDatas))!;
            var spare = heroes.First(h => !h.IsUnlocked && h.CharacterType is (long)ECharacterType.Actor_So or (long)ECharacterType.Actor_Ar);
            spare.IsUnlocked = true;
            store.SaveRecord(userId, AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
            var user = store.LoadUser(userId)!;
            // Gold is kept with the user and not in the hero record, so it needs its own save
            // within the same transaction.
            user.Gold = 1e9;
            store.SaveUser(user);
            return spare.Id;
        });
    }

    private long ServerGoldLevel(string heroId)
    {
        // Reads the stored record, not the client's copy, and throws if the hero is missing or
        // listed twice.
        string userId = play.Net.Database!.UserData.UserId;
        return play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
            SharedJson.DecodeList<CharacterData>(new AccountStore(c, t).LoadRecord(userId, AccountRecords.CharacterDatas))!.Single(h => h.Id == heroId).GoldLevel);
    }

    // On the Hero tab: the first party slot's hero gives its place to the hero of the given id; returns the leaving hero.
    private CharacterDataObscured PickSlotChange(CharacterManager heroesScreen, string joiningId)
    {
        // Only makes the choice; the caller raises the click on SlotChangeButton. The leaving hero
        // is returned because the second test goes on buying levels for it.
        var leaving = heroesScreen.SlotCharPortraits.First(p => p.SceneObject.ActiveSelf && p.CharacterData != null).CharacterData!;
        heroesScreen.SlotCharPortraits.First(p => p.CharacterData?.Id == leaving.Id).ToggleButton.IsOn = true;
        heroesScreen.Slots.First(s => s.SceneObject.ActiveSelf && s.CharacterData?.Id == joiningId).ToggleButton.IsOn = true;
        Assert.True(heroesScreen.SlotChangeButton!.Interactable, $"button off; {heroesScreen.SlotChangeButtonText}");
        return leaving;
    }

    /// <summary>
    /// Searches the four party frames and skips those without an entity. It throws if the hero is
    /// not in the party, so finding the joined hero also proves that the change took effect.
    /// </summary>
    private PartyFrame FrameOf(string heroId) =>
        Enumerable.Range(0, 4).Select(play.Frames.GetPartyFrame).First(f => f.Entity?.CharacterData.Id == heroId);

    [Fact]
    public void Gold_levels_bought_for_a_hero_that_took_a_slot_stay_at_the_next_stage_and_match_the_server()
    {
        play.ToBattle();
        string joiningId = UnlockSpareHeroWithGold();
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();

        var heroesScreen = play.OpenHeroesTab(h => h.HeroTab);
        PickSlotChange(heroesScreen, joiningId);
        heroesScreen.SlotChangeButton!.RaiseClick();
        play.RunUntil(() => heroesScreen.HasChangedForThisStage, "the slot change's answer");
        heroesScreen.HidePopup(true);
        play.RunFrames(30);

        // Three levels for the hero that joined, bought on its frame.
        play.Battle.Pause();
        // With the battle paused, the stage cannot end between the clicks, so all three levels
        // belong to the same stage.
        var frame = FrameOf(joiningId);
        long before = frame.Entity!.CharacterData.GoldLevel;
        for (int i = 0; i < 3; i++) play.Ui.ClickAt(play.GoldButtonOf(frame));
        Assert.Equal(before + 3, frame.Entity.CharacterData.GoldLevel);
        // The unit on the field and the login data are checked separately, as a level raised on
        // one alone would be lost when the party is placed again.
        Assert.Equal(before + 3, play.Net.Database!.GetCharacterData(joiningId)!.GoldLevel);

        // The next stage places the party again and the report has gone: the levels stay, and the server holds them.
        var stage = play.Battle.CurrentStage;
        play.Battle.Resume();
        // The higher stage number alone is not enough: IsPlaying makes sure the new stage is under
        // way before the frames are read.
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(before + 3, FrameOf(joiningId).Entity!.CharacterData.GoldLevel);
        Assert.Equal(before + 3, ServerGoldLevel(joiningId));

        // A level bought now is raised on the server too by the stage after.
        play.Battle.Pause();
        // The frame is looked up again, since the party has been placed anew since the last
        // purchase.
        play.Ui.ClickAt(play.GoldButtonOf(FrameOf(joiningId)));
        stage = play.Battle.CurrentStage;
        play.Battle.Resume();
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the stage after", 60);
        Assert.Equal(before + 4, FrameOf(joiningId).Entity!.CharacterData.GoldLevel);
        Assert.Equal(before + 4, ServerGoldLevel(joiningId));
    }

    [Fact]
    public void A_slot_change_answered_after_more_gold_levels_were_bought_keeps_them()
    {
        play.ToBattle();
        string joiningId = UnlockSpareHeroWithGold();
        HoldingSession? held = null;
        var factory = play.Net.SessionFactory;
        // The factory is swapped before the logout so that the next login opens its session
        // through the wrapper; held is set at that moment and is null until then.
        play.Net.SessionFactory = settings => held = new HoldingSession(factory(settings), ServerMessage.CharacterActiveType);
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();

        var heroesScreen = play.OpenHeroesTab(h => h.HeroTab);
        var leaving = PickSlotChange(heroesScreen, joiningId);
        heroesScreen.SlotChangeButton!.RaiseClick();
        // A held message means the server has already answered, so its answer cannot know of the
        // levels bought next.
        play.RunUntil(() => held!.Holding > 0, "the slot change on its way");

        // While the answer is held back, the player buys two more levels for the hero that leaves.
        heroesScreen.HidePopup(true);
        play.RunFrames(30);
        // Makes sure the added gold has arrived, or the clicks below could fail for want of money.
        Assert.True(Tamberlyn.Game.Data.CurrencyManager.Instance!.GetCurrency(ECurrencyType.Gold) > 1e8);
        play.Battle.Pause();
        var frame = FrameOf(leaving.Id);
        long before = frame.Entity!.CharacterData.GoldLevel;
        // The client has not seen the answer yet, so the leaving hero still has its frame and can
        // be levelled there.
        play.Ui.ClickAt(play.GoldButtonOf(frame));
        play.Ui.ClickAt(play.GoldButtonOf(frame));
        Assert.Equal(before + 2, frame.Entity.CharacterData.GoldLevel);

        held!.Release();
        // Holding is already 0 once Release returns; the real wait is for the screen to take in
        // the answer.
        play.RunUntil(() => held.Holding == 0 && heroesScreen.HasChangedForThisStage, "the slot change's answer");
        // If the hero had 5 levels when the change was sent, the answer must leave it at 7 and not
        // put it back to 5.
        Assert.Equal(before + 2, play.Net.Database!.GetCharacterData(leaving.Id)!.GoldLevel);
        // The next report takes them to the server.
        var stage = play.Battle.CurrentStage;
        play.Battle.Resume();
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(before + 2, ServerGoldLevel(leaving.Id));
    }
}

/// <summary>A session that holds back the answers of one type until released.</summary>
internal sealed class HoldingSession(IServerSession inner, string type) : PassThroughSession(inner)
{
    private readonly List<string> held = [];
    /// <summary>
    /// Stays true once set, so a session holds messages back only until its first release.
    /// </summary>
    private bool released;

    public int Holding => held.Count;

    public void Release()
    {
        // Set before the loop, so that an answer of this type arriving during delivery passes
        // straight through instead of being added to the list while it is being walked, which
        // would throw.
        released = true;
        // Delivered in the order of arrival.
        foreach (var json in held) Deliver(type, json);
        held.Clear();
    }

    protected override void OnMessage(string messageType, string json)
    {
        // Other types pass at once, so a held answer can be overtaken by messages that came after
        // it.
        if (messageType == type && !released) held.Add(json);
        else Deliver(messageType, json);
    }
}
