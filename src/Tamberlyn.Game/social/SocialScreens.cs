using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>Builds every social screen, in the order they reach each other, and their buttons on the main screen.</summary>
public static class SocialScreens
{
    /// <summary>The screens with their own buttons on <paramref name="hud"/> (none when it is null).</summary>
    public static void Create(SceneObject popups, SceneObject? hud, float chatWidth = 560)
    {
        var (_, guild, investments, _, _) = Build(popups, hud, chatWidth);
        guild.InvestmentsButton = investments.ShowPopupButton?.SceneObject;
        guild.InvestmentsButton?.SetActive(!string.IsNullOrEmpty(SocialLinks.Db?.UserData.GuildName));
    }

    /// <summary>
    /// The battle screen's screens: the bottom bar's drop-down menu opens them, so they add nothing to the crowded
    /// screen. The guild window carries its own investments button, the mail entry the red dot for new mail. The
    /// battle stands still while one of them is open, as it does for a tab screen.
    /// </summary>
    public static void CreateForMenu(SceneObject popups, ITabMenu tabs, float chatWidth = 560)
    {
        var (chat, guild, investments, mail, info) = Build(popups, null, chatWidth);
        // The battle screen's chat ticker: the latest line of the channels, under the currency bars.
        if (tabs.SceneObject.Parent is { } hud && chat.MainAlertText == null)
        {
            var ticker = Ui.Label(hud, "MainAlertText", new RectF(450, 62, 420, 22), "", 15f);
            ticker.WordWrap = false;
            chat.MainAlertText = ticker;
        }
        if (guild.Root?.FindChild("Box") is { } box)
        {
            // Right of the guild's tabs, left of its close button.
            var invest = Ui.Button(box, "GuildInvestmentButton", new RectF(630, 14, 170, 40), Localization.Get("MenuGuildInvestments"), ShellUi.NeutralColor);
            invest.OnClick.AddListener(() => investments.ShowPopup(true));
            investments.ShowPopupButton = invest;
            guild.InvestmentsButton = invest.SceneObject;
            guild.InvestmentsButton.SetActive(!string.IsNullOrEmpty(SocialLinks.Db?.UserData.GuildName));
        }
        (string Name, string Caption, IPanel Screen, SceneObject? Root, Action Open)[] entries =
        [
            ("ChatMenuButton", "MenuChat", chat, chat.Root, chat.Open),
            ("GuildMenuButton", "MenuGuild", guild, guild.Root, () => guild.ShowPopup(true)),
            ("SystemMailMenuButton", "MenuMail", mail, mail.Root, () => mail.ShowPopup(true)),
            ("UserInfoMenuButton", "MenuMyPage", info, info.Root, info.OnUserInfoButton),
        ];
        var windows = new List<UiPanel>(entries.Length);
        foreach (var (name, caption, screen, root, open) in entries)
        {
            var entry = tabs.AddMenuButton(name, Localization.Get(caption));
            entry.OnClick.AddListener(() =>
            {
                open();
                // A tutorial step may take the tap instead of opening the window: then nothing pauses.
                if (root?.GetComponent<UiPanel>() is { IsVisible: true }) tabs.Pause();
            });
            if (ReferenceEquals(screen, mail))
            {
                mail.NotificationIcon = Ui.Image(entry.SceneObject, "NotificationIcon", new RectF(98, -6, 20, 20), Color.FromBytes(230, 60, 60)).SceneObject;
                mail.NotificationIcon.SetActive(false);
            }
            if (root?.GetComponent<UiPanel>() is { } window)
            {
                windows.Add(window);
                // Back to the tab rule (which keeps the pause while a tab screen shows) once no menu screen is open.
                window.HideFinished.AddListener(() =>
                {
                    foreach (var w in windows)
                        if (w.IsVisible) return;
                    tabs.TogglePause();
                });
            }
        }
    }

    private static (ChatManager Chat, GuildManager Guild, GuildInvestmentManager Investments, SystemMailManager Mail, UserInfoManager Info) Build(
        SceneObject popups, SceneObject? hud, float chatWidth)
    {
        if (ChatFilter.Instance == null) Log.Warn("no chat filter");
        ConfirmPopup.Create(popups);
        var chat = ChatManager.Create(popups, hud, chatWidth);
        ChatBlockManager.Create(popups, chat.Root?.FindChild("Box"));
        var investments = GuildInvestmentManager.Create(popups, hud);
        var guild = GuildManager.Create(popups, hud);
        chat.SetGuildChatLocked(string.IsNullOrEmpty(SocialLinks.Db?.UserData.GuildName));
        MyGuildJoinRequestSendManager.Create(popups);
        GuildMemberTypeEditManager.Create(popups);
        GuildMemberInfoEditManager.Create(popups);
        GuildDescEditManager.Create(popups);
        GuildNoticeEditManager.Create(popups);
        var mail = SystemMailManager.Create(popups, hud);
        var info = UserInfoManager.Create(popups, hud);
        ChangeUserNameManager.Create(popups);
        return (chat, guild, investments, mail, info);
    }
}
