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
}
