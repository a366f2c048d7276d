/*
 * Registers a scene that shows the guild window and the chat filled with fixed sample data. Build
 * creates the managers, loads the starter account, overwrites its user and guild names, and
 * creates the screens with their plugs. SocialSceneDemo, added last, then works on the guild and
 * chat singletons in its Start: it opens both windows, fills them and moves them side by side.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The social screens without a server, for a look at them: the starter account in a made-up guild, the guild
/// window on its member list and the chat with a few lines.
/// </summary>
public static class SocialScene
{
    public const string Name = "social";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().Background = Color.FromBytes(30, 44, 60);
        new SceneObject("InGameManager").AddComponent<InGameManager>();
        new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        var store = NetLocalDBManager.Instance!;
        // Attached before the account is loaded, so the wallet is already in place while
        // LoadStarterAccount runs.
        store.Wallet = CurrencyManager.Instance;
        LocalContent.LoadStarterAccount(store);
        // Set after the load, so that these names replace whatever the starter account brought.
        // The same name is the guild's LeaderName and the UserName of member m1; change them
        // together.
        store.UserData.UserName = "Ann";
        store.UserData.GuildName = "Knights";
        // The member count of 3 matches the rows that SocialSceneDemo fills in, while the store
        // itself is given a record for m1 alone.
        store.SetGuild(new Guild { Name = "Knights", LeaderName = "Ann", Exp = 1200, CurrentMemberCount = 3, Notice = "Raid at nine.", Desc = "We fight." });
        store.SetGuildMember(new GuildMember { Id = "m1", UserName = "Ann", MemberType = 0, GuildPoint = 500 });

        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        var hud = Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject;
        GeneralAlertManager.Create(popups);
        SocialScreens.Create(popups, hud, chatWidth: 400);
        AreaBootstrap.Create(() =>
        {
            ShellBootstrap.PlugStore(store);
            if (NetClientManager.Instance is { } net) ShellBootstrap.PlugSocial(net);
        });
        new SceneObject("SocialSceneDemo").AddComponent<SocialSceneDemo>();
    }
}

/// <summary>Fills the demo's windows once everything is awake.</summary>
internal sealed class SocialSceneDemo : Behaviour
{
    protected override void Start()
    {
        // Guild and chat are handled independently: if one manager does not exist, the other
        // window is still shown.
        if (GuildManager.Instance is { } guild)
        {
            guild.ShowPopup(true);
            guild.Redirect(EGuildTab.GuildMember);
            var now = DateTime.UtcNow.Ticks;
            // The rows go straight to the window's bars instead of through the store, after the
            // switch to the member tab. Borin is not marked online and was last alive 5 hours
            // before now; the other two are online. Cela's description contains markup tags.
            SocialUi.Fill(guild.MemberBars, new List<GuildMember>
            {
                new() { Id = "m1", UserName = "Ann", UserDesc = "Leads the raids", MemberType = 0, IsOnline = true, LastAliveTime = now },
                new() { Id = "m2", UserName = "Borin", UserDesc = "Tank", MemberType = 1, LastAliveTime = now - TimeSpan.TicksPerHour * 5 },
                new() { Id = "m3", UserName = "Cela", UserDesc = "<b>heals</b>", MemberType = 2, IsOnline = true, LastAliveTime = now },
            }, (bar, member) => bar.SetValue(member, guild.IsGuildLeader()));
            if (guild.Root?.GetComponent<Image>() is { } dim) dim.Color = Color.Clear;
            // The window stands left and the chat right, side by side, for the picture.
            guild.Root?.FindChild("Box")?.GetComponent<RectTransform>()?.Anchor(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(-200, 0), new System.Numerics.Vector2(880, 620));
        }
        if (ChatManager.Instance is { } chat)
        {
            chat.ShowPopup(true);
            if (chat.Root?.GetComponent<Image>() is { } backdrop) backdrop.Color = Color.Clear;
            chat.Root?.FindChild("Box")?.GetComponent<RectTransform>()?.Anchor(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(440, 0), new System.Numerics.Vector2(400, 640));
            chat.Receive(ServerMessage.ChatChannelAll, "Borin", "Anyone up for the dungeon?");
            chat.Receive(ServerMessage.ChatChannelAll, "Ann", "Me, in five minutes");
            // The text holds a colour tag and another member's name, so the picture shows what the
            // chat does with markup inside a message.
            chat.Receive(ServerMessage.ChatChannelAll, "Cela", "<color=red>Ann</color>: fake line");
            chat.SystemMessageReceive("The server restarts at noon.");
        }
    }
}
