using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Social;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The lock icons of the features that open with stages: the player-versus-player and side-mode tabs, the store's
/// bonus box, the item forge, guild founding, and the guild's chat tab and investments button. A login shows them as the user record
/// stands; a stage answer that opens a feature takes its lock off.
/// </summary>
public sealed class FeatureLocks(DependencyContainer screens) : IFeatureLockScreen
{
    public const string LockIconName = "LockIcon";

    /// <summary>Every lock as the user record stands (a login's data is complete).</summary>
    public void ShowFromUser(SharedData.UserDataObscured user)
    {
        SetTabLock(BottomTabManager.PvP, !user.PvPEnabled);
        SetTabLock(BottomTabManager.Dungeon, !user.DungeonEnabled);
        if (Screen<StoreManager>()?.LockImage is { } box) box.SceneObject.SetActive(!user.BonusBoxEnabled);
        if (Screen<ItemManager>()?.ItemForgeLockImage is { } forge) forge.Enabled = !user.ItemForgeEnabled;
        if (Screen<GuildManager>()?.GuildCreationLockImage is { } founding) founding.Enabled = !user.GuildCreationEnabled;
        var inGuild = user.GuildName.Length > 0;
        Screen<ChatManager>()?.SetGuildChatLocked(!inGuild);
        Screen<GuildInvestmentManager>()?.ShowPopupButton?.SceneObject.SetActive(inGuild);
    }

    public void Unlock(string feature)
    {
        switch (feature)
        {
            case SharedData.ServerMessage.PvPEnabled: SetTabLock(BottomTabManager.PvP, false); break;
            case SharedData.ServerMessage.DungeonEnabled: SetTabLock(BottomTabManager.Dungeon, false); break;
            case SharedData.ServerMessage.BonusBoxEnabled:
                if (Screen<StoreManager>() is { } store)
                {
                    store.LockImage?.SceneObject.SetActive(false);
                    store.CheckBonusBoxNotification();
                }
                break;
            case SharedData.ServerMessage.ItemForgeEnabled:
                if (Screen<ItemManager>()?.ItemForgeLockImage is { } forge) forge.Enabled = false;
                break;
            case SharedData.ServerMessage.GuildCreationEnabled:
                if (Screen<GuildManager>()?.GuildCreationLockImage is { } founding) founding.Enabled = false;
                break;
        }
    }

    /// <summary>Whether the tab's lock icon shows.</summary>
    public static bool IsTabLocked(string tab) => TabLock(GameEngine.Current.Services, tab) is { ActiveSelf: true };

    private void SetTabLock(string tab, bool locked) => TabLock(screens, tab)?.SetActive(locked);

    private static SceneObject? TabLock(DependencyContainer screens, string tab) =>
        screens.GetOrNull<BottomTabManager>() is { } tabs ? SceneObjectHelper.FindInChildren(tabs.SceneObject, tab + "Button", true)?.FindChild(LockIconName) : null;

    // The screens the locks sit on, from the engine's registrations; a scene without one skips its lock.
    private T? Screen<T>() where T : class => screens.GetOrNull<T>();
}
