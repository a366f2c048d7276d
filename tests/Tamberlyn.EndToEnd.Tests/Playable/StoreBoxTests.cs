/*
 * Opens the store on its box tab in a running battle, checks the detail of two boxes, buys from
 * the second and checks the revealed cards. GiveGems runs before the store opens, so the wallet
 * shown in the popup and the purchase both rest on a known sum. AssertInside repeats the label's
 * word wrap with the measure delegate and is shared by the detail's labels and the cards. The
 * second box's detail stays open on purpose, because the purchase click follows the loop.
 */
using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>A random box in the store as a player reads and buys it in the composed game.</summary>
public sealed class StoreBoxTests : IDisposable
{
    private readonly Play play = new();
    /// <summary>
    /// Without a loadable font each character counts as half the font size, so 10 characters at
    /// size 20 measure 100.
    /// </summary>
    private readonly Func<string, float, float> measure = FontMeasure.Load() is { } font ? font.Measure : (t, s) => t.Length * s * 0.5f;

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_box_s_detail_tells_what_it_holds_and_its_cards_keep_their_texts_inside()
    {
        play.ToBattle();
        GiveGems(100_000);
        GameEngine.Current.Services.Get<IStoreRedirect>().OpenStoreFor(SharedData.ECurrencyType.CharacterPoint);
        play.RunFrames(20);
        Assert.Equal("Gacha", StoreManager.Instance!.ActiveTab);
        var info = StoreManager.Instance.ItemBoxInfo!;

        // An odds box and a counted box: every line of the detail says something, nothing ends in a bare caption.
        foreach (var (button, oddsOrCount) in new[] { ("Weapon22Button", "odds"), ("Weapon82Button", "to") })
        {
            play.Ui.Click(button);
            play.RunFrames(5);
            Assert.True(info.IsOpen);
            Assert.Contains(oddsOrCount, info.EpicOddsText!.Text);
            Assert.Contains(oddsOrCount, info.LegendaryOddsText!.Text);
            // Each count must be two parts without spaces joined by a tilde, such as 3~5; a
            // missing bound fails the pattern.
            foreach (var count in new[] { info.WeaponCountText!, info.ArmorCountText!, info.PetCountText!, info.EnchantPointCountText! })
                Assert.Matches(@"^\S+~\S+$", count.Text);
            Assert.NotEmpty(info.PriceText!.Text);
            // The popup's own gem bar has followed the wallet since the store was set up.
            Assert.Equal("100,000", info.SceneObject.GetComponentInChildren<CurrencyBar>()!.ShownText);
            Assert.False(string.IsNullOrWhiteSpace(info.TipText!.Text));
            Assert.False(info.TipText.Text.TrimEnd().EndsWith(':'), "the tip stops at a caption: " + info.TipText.Text);
            // The tip scrolls through its clipped strip; every other text fits its box.
            foreach (var label in info.SceneObject.GetComponentsInChildren<Label>())
                if (label.SceneObject.GetComponentInParent<Tamberlyn.Game.UI.TipManager>() == null) AssertInside(label);
            if (button == "Weapon22Button")
            {
                play.Ui.ClickAt(Play.ScreenCentreOf(info.CloseButton!.SceneObject));
                play.RunFrames(5);
                Assert.False(info.IsOpen);
            }
        }

        play.Ui.Click("PurchaseButton");
        var reveal = GachaPopupManager.Instance!;
        // The cards can be measured only after the reveal: the popup is up, no result is left to
        // show and its close control works.
        play.RunUntil(() => reveal.IsVisible && reveal.ResultCount == 0 && reveal.IsCloseInteractable, "every card of the box revealed");
        var shown = reveal.GachaCards.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.True(shown.Count > 0, $"no card shown; gems {play.Net.Database!.UserData.Gem}, reveal {reveal.ResultCount}");
        foreach (var card in shown)
            foreach (var label in new[] { card.NameText!, card.CountText!, card.LevelText!, card.StackText! })
                AssertInside(label);
    }

    /// <summary>
    /// Writes the same sum to the server's account, the client's user data and the currency
    /// display, so that all three agree. It needs a logged-in session, so ToBattle comes first.
    /// </summary>
    private void GiveGems(int gems)
    {
        var userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            var user = accounts.LoadUser(userId)!;
            user.Gem = gems;
            accounts.SaveUser(user);
        });
        play.Net.Database.UserData.Gem = gems;
        CurrencyManager.Instance!.SetData(play.Net.Database.UserData, false);
    }

    // The label's text, wrapped as the label wraps it, in the window font, stays inside the label's box.
    private void AssertInside(Label label)
    {
        // A hidden or empty label passes unmeasured, so a caller that needs text must assert that
        // separately.
        if (!label.IsActiveAndEnabled || label.Text.Length == 0) return;
        var box = label.RectTransform.Rect;
        float width = box.Width, height = box.Height;
        int lines = 0;
        foreach (var paragraph in label.PlainText.ToString().Split('\n'))
        {
            var rest = paragraph;
            while (true)
            {
                lines++;
                // Without word wrap the paragraph is one line, so it reaches the width check
                // however long it is; the 2 units of slack apply only there.
                if (!label.WordWrap || measure(rest, label.FontSize) <= width)
                {
                    Assert.True(measure(rest, label.FontSize) <= width + 2, $"{label.SceneObject.Name} \"{label.Text}\" is wider than its box ({width})");
                    break;
                }
                // Finds the last space whose preceding text still fits. With 10 units a character
                // and a width of 60, "ab cd ef" breaks at index 5 and leaves "ef".
                var at = -1;
                for (var i = 0; i < rest.Length; i++)
                    if (rest[i] == ' ' && measure(rest[..i], label.FontSize) <= width) at = i;
                // With no fitting space, at stays -1 and rest would never get shorter, so this
                // assertion also ends the loop.
                Assert.True(at > 0, $"{label.SceneObject.Name} \"{label.Text}\" has a word wider than its box");
                rest = rest[(at + 1)..];
            }
        }
        // The last line adds only its font size, without spacing: 3 lines at size 20 and spacing
        // 1.2 need 2 * 24 + 20 = 68.
        var inkHeight = (lines - 1) * label.FontSize * label.LineSpacing + label.FontSize;
        Assert.True(inkHeight <= height + 2, $"{label.SceneObject.Name} \"{label.Text}\" runs over its box ({lines} lines)");
    }
}
