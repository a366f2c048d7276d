using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class PetLevelUpTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_pet_level_up_s_answer_counts_its_price_toward_the_pet_spending_milestones()
    {
        play.ToBattle();
        // Item points enough for a level, brought by the next login.
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new Tamberlyn.Server.Accounts.AccountStore(c, t);
            var user = accounts.LoadUser(play.Net.Database!.UserData.UserId)!;
            user.ItemPoint = 100_000;
            accounts.SaveUser(user);
            return 0;
        });
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        var heroes = CharacterManager.Instance!;
        heroes.PetsTab!.IsOn = true;
        play.RunFrames(5);
        var store = Tamberlyn.Engine.SaveStore.Default;
        var before = store.GetLong(ConstantVars.ItemPointPetSpent);
        var price = long.Parse(heroes.PetPriceText, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

        heroes.RequestPetLevelUp();
        play.RunUntil(() => store.GetLong(ConstantVars.ItemPointPetSpent) > before, "the level-up's answer");
        Assert.Equal(price, store.GetLong(ConstantVars.ItemPointPetSpent) - before);
    }

    [Fact]
    public void A_level_up_from_the_compare_popup_redraws_it_one_level_on()
    {
        play.ToBattle();
        GiveItemPointsAndLogInAgain();
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        var heroes = CharacterManager.Instance!;
        heroes.PetsTab!.IsOn = true;
        play.RunFrames(5);
        play.Ui.Click("PetEnchantButton");
        play.RunFrames(20);
        var compare = PetLevelUpCompareManager.Instance!;
        Assert.True(compare.IsVisible);
        var next = Texts(compare.NextItemSummary!);
        Assert.NotEqual(Texts(compare.PrevItemSummary!), next);
        var button = Play.ScreenCentreOf(compare.ItemLevelUpButton!.SceneObject);

        play.Ui.ClickAt(button);
        play.RunUntil(() => Texts(compare.PrevItemSummary!) == next, "the popup redrawn for the new level");
        Assert.True(compare.IsVisible);
    }

    private void GiveItemPointsAndLogInAgain()
    {
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new Tamberlyn.Server.Accounts.AccountStore(c, t);
            var user = accounts.LoadUser(play.Net.Database!.UserData.UserId)!;
            user.ItemPoint = 100_000;
            accounts.SaveUser(user);
            // Copies enough for a few levels of every owned item.
            var items = System.Text.Json.Nodes.JsonNode.Parse(accounts.LoadRecord(user.UserId, Tamberlyn.Server.Accounts.AccountRecords.ItemInstances)!)!;
            foreach (var item in items.AsArray())
                foreach (var field in item!.AsObject().Select(f => f.Key).ToList())
                    if (field.Equals("RemainingUses", StringComparison.OrdinalIgnoreCase)) item[field] = 1000;
            accounts.SaveRecord(user.UserId, Tamberlyn.Server.Accounts.AccountRecords.ItemInstances, items.ToJsonString());
            return 0;
        });
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
    }

    private static string Texts(ItemSummary summary) =>
        string.Join("|", summary.SceneObject.GetComponentsInChildren<Tamberlyn.Engine.Label>().Select(l => l.Text));
}
