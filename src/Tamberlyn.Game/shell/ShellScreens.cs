using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The rest of the shell in the "main" scene: bottom tabs and menu, the banner, settings and the data reset, the
/// forced-quit alerts, the announcement, the permission popup and the prologue, and the sound service.
/// </summary>
public static class ShellScreens
{
    /// <summary>The component of the descendant of <paramref name="root"/> named <paramref name="name"/>, or null.</summary>
    public static T? Child<T>(SceneObject root, string name) where T : class =>
        SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<T>();

    /// <summary>Builds the shell's screens; returns the bottom tab bar, whose drop-down menu later screens join.</summary>
    public static BottomTabManager Build(SceneObject hud, SceneObject popups, SceneObject login)
    {
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        new SceneObject("SkeletonDataAssetManager").AddComponent<SkeletonDataAssetManager>();
        var tabs = BottomTabManager.Create(hud);
        SettingsManager.Create(popups);
        ResetDataAlertManager.Create(popups);
        AnnouncementManager.Create(login);
        PermissionManager.Create(login);
        PrologueManager.Create(login);
        SystemMessageManager.Create(login); // above the popups
        ServerMaintenanceAlertManager.Create(login);
        DownloadAlertManager.Create(login);
        return tabs;
    }
}
