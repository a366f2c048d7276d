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

    [Fact]
    public void A_slot_change_answered_after_more_gold_levels_were_bought_keeps_them()
    {
        play.ToBattle();
        // A third hero owned and out of the party, and gold for levels; the next login brings both.
        string userId = play.Net.Database!.UserData.UserId;
        string joiningId = play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var heroes = SharedJson.DecodeList<CharacterData>(store.LoadRecord(userId, AccountRecords.CharacterDatas))!;
            var spare = heroes.First(h => !h.IsUnlocked && h.CharacterType is (long)ECharacterType.Actor_So or (long)ECharacterType.Actor_Ar);
            spare.IsUnlocked = true;
            store.SaveRecord(userId, AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
            var user = store.LoadUser(userId)!;
            user.Gold = 1e9;
            store.SaveUser(user);
            return spare.Id;
        });
        HoldingSession? held = null;
        var factory = play.Net.SessionFactory;
        play.Net.SessionFactory = settings => held = new HoldingSession(factory(settings), ServerMessage.CharacterActiveType);
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();

        var heroesScreen = play.OpenHeroesTab(h => h.HeroTab);
        var leaving = heroesScreen.SlotCharPortraits.First(p => p.SceneObject.ActiveSelf && p.CharacterData != null).CharacterData!;
        heroesScreen.SlotCharPortraits.First(p => p.CharacterData?.Id == leaving.Id).ToggleButton.IsOn = true;
        heroesScreen.Slots.First(s => s.SceneObject.ActiveSelf && s.CharacterData?.Id == joiningId).ToggleButton.IsOn = true;
        Assert.True(heroesScreen.SlotChangeButton!.Interactable, $"button off; {heroesScreen.SlotChangeButtonText}");
        heroesScreen.SlotChangeButton.RaiseClick();
        play.RunUntil(() => held!.Holding > 0, "the slot change on its way");

        // While the answer is held back, the player buys two more levels for the hero that leaves.
        heroesScreen.HidePopup(true);
        play.RunFrames(30);
        Assert.True(Tamberlyn.Game.Economy.CurrencyManager.Instance!.GetCurrency(ECurrencyType.Gold) > 1e8);
        play.Battle.Pause();
        var frame = Enumerable.Range(0, 4).Select(play.Frames.GetPartyFrame).First(f => f.Entity?.CharacterData.Id == leaving.Id);
        long before = frame.Entity!.CharacterData.GoldLevel;
        play.Ui.ClickAt(play.GoldButtonOf(frame));
        play.Ui.ClickAt(play.GoldButtonOf(frame));
        Assert.Equal(before + 2, frame.Entity.CharacterData.GoldLevel);

        held!.Release();
        play.RunUntil(() => held.Holding == 0 && heroesScreen.HasChangedForThisStage, "the slot change's answer");
        Assert.Equal(before + 2, play.Net.Database.GetCharacterData(leaving.Id)!.GoldLevel);
        // The next report takes them to the server.
        var stage = play.Battle.CurrentStage;
        play.Battle.Resume();
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(before + 2, play.Game.LocalServer.Server.Store.InTransaction((c, t) =>
            SharedJson.DecodeList<CharacterData>(new AccountStore(c, t).LoadRecord(userId, AccountRecords.CharacterDatas))!.Single(h => h.Id == leaving.Id).GoldLevel));
    }
}

/// <summary>A session that holds back the answers of one type until released.</summary>
internal sealed class HoldingSession(IServerSession inner, string type) : PassThroughSession(inner)
{
    private readonly List<string> held = [];
    private bool released;

    public int Holding => held.Count;

    public void Release()
    {
        released = true;
        foreach (var json in held) Deliver(type, json);
        held.Clear();
    }

    protected override void OnMessage(string messageType, string json)
    {
        if (messageType == type && !released) held.Add(json);
        else Deliver(messageType, json);
    }
}
