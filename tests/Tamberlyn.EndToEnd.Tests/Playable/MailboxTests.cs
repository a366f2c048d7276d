/*
 * Sends one system mail with gems, a pet and gold through the local server's mail family, then
 * opens it by taps, as a player would. The widgets are then read to see that the pet takes a
 * reward card while the gems go to an amount text.
 */
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class MailboxTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_mails_item_rewards_show_on_reward_cards_and_currencies_in_the_amounts()
    {
        play.ToBattle();
        var db = play.Net.Database!;
        // The pet's table key serves below as the mail's reward type, so the card can be checked
        // against this same record.
        var (petId, pet) = db.ItemIdPetBase.First();
        var mailbox = SystemMailManager.Instance!;
        Assert.True(play.Game.LocalServer.Families!.Mail.SendSystemMail(db.UserData.UserId, new SystemMail
        {
            Title = "Gift",
            SystemRewards =
            [
                new SystemReward { RewardType = (int)ERewardType.Gem, Count = 120 },
                new SystemReward { RewardType = (int)petId, Count = 2 },
                new SystemReward { RewardType = (int)ERewardType.Gold, Count = 500 },
            ],
        }));
        play.RunUntil(() => mailbox.IsBadgeShown, "the new-mail badge");

        play.Ui.Click(BottomTabManager.Instance!.MenuButton!.SceneObject.Name);
        play.RunFrames(5);
        play.Ui.Click("SystemMailMenuButton");
        // A row can be there with no mail bound to it, so both the mail and the row's visibility
        // are awaited before the tap.
        play.RunUntil(() => mailbox.Rows[0].SystemMail != null && mailbox.Rows[0].SceneObject.ActiveInHierarchy, "the mail listed");
        play.Ui.ClickAt(Play.ScreenCentreOf(mailbox.Rows[0].OpenButton!.SceneObject));
        play.RunFrames(5);

        Assert.Equal("120", mailbox.GemText!.Text);
        var card = mailbox.Cards[0];
        Assert.True(card.SceneObject.ActiveInHierarchy);
        // Three rewards fill one card: gems and gold are currencies, so the second card onward
        // stays off.
        Assert.All(mailbox.Cards.Skip(1), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal("x2", card.CountText!.Text);
        Assert.Equal(ItemNameHelper.GetPetName(pet), card.NameText!.Text);
        Assert.Equal("Portrait_" + EnumName.ToName<ECharacterType>(pet.CharacterType), card.Icon!.Sprite);
        // Only the count after the slash is pinned, as needed from level 0.
        Assert.EndsWith("/" + FormularManager.GetItemRequiredCountToLevelUp(pet.Rarity, 0, true), card.StackText!.Text);
    }
}
