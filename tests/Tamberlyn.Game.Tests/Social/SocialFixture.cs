/*
 * Builds the social screens over a fake network session, so that a test can drive them and read
 * what they send. The constructor signs in, creates the managers and canvases, then plugs the
 * services and runs one frame to let them settle. After that a test acts on a screen, feeds a
 * server reply in through Answer, and reads the traffic through TakeSent, LastBody or TakePosts.
 * The two Take methods empty the session's lists, so a call sees what came after the one before.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Tests.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Social;

/// <summary>Every social screen over a fake session, logged in as "Ann", with a small word list.</summary>
internal sealed class SocialFixture : IDisposable
{
    public SocialFixture(string words = "badword\nfoul play")
    {
        Kit = new NetKit(plugScreens: false);
        Kit.Online("u1");
        Kit.Manager.CreateChatClient();
        Db.UserData.UserName = "Ann";
        new SceneObject("ChatFilter").AddComponent<ChatFilter>().Load(words);
        new SceneObject("InGameManager").AddComponent<InGameManager>();
        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        Alert = GeneralAlertManager.Create(popups);
        // Reads Instance, so the InGameManager component has to be added before this point.
        Alert.Popups = InGameManager.Instance;
        SocialScreens.Create(popups, Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject);
        ShellBootstrap.PlugStore(Db);
        ShellBootstrap.PlugSocial(Kit.Manager);
        Kit.Host.RunFrame();
    }

    public NetKit Kit { get; }
    public Tamberlyn.Game.Data.NetLocalDBManager Db => Kit.Database;
    public FakeSession Session => Kit.Last;
    public GeneralAlertManager Alert { get; }

    /// <summary>The requests sent since the last call, by type.</summary>
    public List<string> TakeSent()
    {
        var types = Session.Sent.Select(s => s.Type).ToList();
        Session.Sent.Clear();
        return types;
    }

    /// <summary>
    /// Throws when no request of this type is in the list, so read a body before TakeSent clears
    /// it.
    /// </summary>
    public string LastBody(string type) => Session.Sent.Last(s => s.Type == type).Json;

    /// <summary>What went out on the channels since the last call: channel and message text.</summary>
    public List<(string Channel, string Message)> TakePosts()
    {
        // ToList parses the posts at once; a lazy query would run after Clear and find nothing.
        var posts = Session.ChannelPosts.Select(p => (p.Channel, System.Text.Json.JsonDocument.Parse(p.Json).RootElement.GetProperty(ServerMessage.Chat_message).GetString()!)).ToList();
        Session.ChannelPosts.Clear();
        return posts;
    }

    public void Answer(string type, string json) => Kit.Receive(type, json);

    public void Dispose() => Kit.Dispose();
}
