/*
 * Plays the composed game up to the stages that open forging and guild founding, and checks that
 * the padlocks follow the account. Both tests take the same path: log in and see the lock, put the
 * stored account on the stage that opens the feature, log in again, and let a WaveDirector with
 * short fights win that stage. The account is changed on the server side, so the client learns of
 * it only through the new login. Each test runs on its own Play, disposed afterwards.
 */
using SharedData;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Data;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The feature locks and box prices as the login and the stage answers set them in the composed game.</summary>
public sealed class FeatureLockTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_new_player_sees_the_locks_and_the_box_prices_and_the_stage_that_opens_the_forge_takes_its_lock_off()
    {
        play.ToBattle();
        Assert.True(FeatureLocks.IsTabLocked(BottomTabManager.PvP));
        Assert.True(FeatureLocks.IsTabLocked(BottomTabManager.Dungeon));
        Assert.True(StoreManager.Instance!.LockImage!.SceneObject.ActiveSelf);
        // Kept in a local so that the checks after the second login look at this very image.
        var forgeLock = ItemManager.Instance!.ItemForgeLockImage!;
        Assert.True(forgeLock.Enabled);
        Assert.NotEmpty(StoreManager.Instance.PriceTexts);
        Assert.All(StoreManager.Instance.PriceTexts, p => Assert.NotEqual("", p.Value.Text));
        // The default sound switches are saved once the login data is complete.
        Assert.True(Tamberlyn.Engine.SaveStore.Default.HasKey(SoundManager.isSoundOnStr));
        Assert.True(Tamberlyn.Engine.SaveStore.Default.HasKey(SoundManager.isMusicOnStr));

        // The account stands on the stage that opens forging; the fights end soon so the stage is won.
        string userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var user = store.LoadUser(userId)!;
            // The account stands on the opening stage without having won it, which is why the lock
            // must still be on after the next login.
            user.CurrentStage = user.CurrentMaxStage = ServerMessage.ItemForgeLimit;
            user.MaxStage = ServerMessage.ItemForgeLimit;
            store.SaveUser(user);
            return 0;
        });
        // The edit reached only the server's store; a logout, waited for to its end, and a fresh
        // login bring it to the client.
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        Assert.True(forgeLock.Enabled);
        new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;

        play.RunUntil(() => play.Net.Database.UserData.ItemForgeEnabled, "the stage that opens forging", 60);
        Assert.False(forgeLock.Enabled);
        // The PvP tab staying locked shows that winning the stage took off the forge's lock and
        // not every lock.
        Assert.True(FeatureLocks.IsTabLocked(BottomTabManager.PvP));
    }

    [Fact]
    public void Guild_founding_shows_its_lock_until_the_stage_that_opens_it_is_won()
    {
        play.ToBattle();
        var guild = OpenGuildCreateTab();
        var padlock = guild.GuildCreationLockImage!;
        var drawn = FrameCapture.Take();
        // Looks at what is drawn rather than at a flag: a shape under the padlock's object must
        // come from the "Lock" sprite, found by the shape's index in the frame.
        Assert.Contains(drawn.Under(padlock.SceneObject), d => drawn.SpriteOf(d.Index) == "Lock");
        play.Ui.ClickAt(Play.ScreenCentreOf(SceneObjectHelper.FindInChildren(guild.SceneObject, "MenuCloseButton", true)!));
        play.RunFrames(20);

        // The account stands on the stage that opens founding; the fights end soon so the stage is won.
        play.ChangeAccountAndLogInAgain((_, user) =>
        {
            user.CurrentStage = user.CurrentMaxStage = (int)ServerMessage.GuildCreationStageLimit;
            user.MaxStage = ServerMessage.GuildCreationStageLimit;
        });
        Assert.True(padlock.Enabled);
        new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;
        play.RunUntil(() => play.Net.Database!.UserData.GuildCreationEnabled, "the stage that opens guild founding", 60);
        Assert.False(padlock.Enabled);
        OpenGuildCreateTab();
        drawn = FrameCapture.Take();
        // The tab has to be open again for this check, since a closed tab could draw no padlock
        // for another reason and the test would pass without proving anything.
        Assert.Empty(drawn.Under(padlock.SceneObject));
    }

    private GuildManager OpenGuildCreateTab()
    {
        var entry = Tamberlyn.Engine.SceneObject.Find("GuildMenuButton", true)!;
        // Waits for the menu to be folded so that the press on MenuButton opens it and the guild
        // entry can be clicked.
        play.RunUntil(() => !entry.ActiveSelf, "the drop-down menu folded away");
        play.Ui.Click("MenuButton");
        play.Ui.Click("GuildMenuButton");
        play.RunFrames(20);
        var guild = GuildManager.Instance!;
        Assert.True(guild.IsVisible);
        play.Ui.Click("CreateTab");
        play.RunFrames(2);
        return guild;
    }
}
