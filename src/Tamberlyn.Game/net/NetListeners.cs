namespace Tamberlyn.Game.Net;

// The screens the connection and the server's pushes reach. Each is plugged in by its owner when it is created; until
// then a push that needs a screen finds nobody and does what it can without one.

/// <summary>The login screen, as the reconnect routine needs it.</summary>
public interface ILoginFlow
{
    /// <summary>Whether the login popup is shown (then no loading screen is put over it).</summary>
    bool IsVisible { get; }

    /// <summary>Connects with the login screen's own callbacks; <paramref name="isReconnecting"/> after a lost session.</summary>
    void ConnectToServer(bool isReconnecting);
}

/// <summary>The loading screen shown while the game reconnects.</summary>
public interface ILoadingScreen
{
    void SetLoadingBar(float value);

    void SetStatusText(string text);

    void ShowPopup();

    /// <summary>Whether the loading screen is up: a tutorial waits until it has gone.</summary>
    bool IsVisible { get; }
}

/// <summary>
/// The blocking alert whose only button closes the application: server maintenance, a login from another device, a ban.
/// </summary>
public interface IServerAlert
{
    void Alert(string titleText, string text);
}

/// <summary>The battle scene's pause (time scale 0).</summary>
public interface IGamePause
{
    void Pause();
}

/// <summary>The banner at the top of the screen.</summary>
public interface ISystemMessageBanner
{
    void ShowSystemMessage(string text);
}

/// <summary>The mailbox: reloads its list when open, else shows its new-mail badge.</summary>
public interface ISystemMailNotice
{
    void NotifyNewSystemMail();
}

/// <summary>The boost screen: picks the game speed and auto level-up again under new event windows.</summary>
public interface ISavedSpeedCheck
{
    void CheckSavedSpeed();
}

/// <summary>The chat screen.</summary>
public interface IChatScreen
{
    /// <summary>A line from a channel; the screen files it by channel and drops blocked senders.</summary>
    void Receive(string channelId, string sender, string message);

    /// <summary>A server line: red in the all-players pane and on the main-screen ticker.</summary>
    void SystemMessageReceive(string message);

    /// <summary>The guild chat's lock image: on without a guild.</summary>
    void SetGuildChatLocked(bool locked);
}

/// <summary>The tabs of the guild window.</summary>
public enum EGuildTab
{
    Search = 0,
    Create = 1,
    Overview = 2,
    MyGuildJoinRequest = 3,
    GuildJoinRequest = 4,
    GuildMember = 5,
    GuildRaid = 6,
}

/// <summary>The guild window.</summary>
public interface IGuildScreen
{
    bool IsVisible { get; }

    /// <summary>Switches to the member layout.</summary>
    void ShowGuildMemberUI();

    /// <summary>Opens a tab and runs its load action.</summary>
    void Redirect(EGuildTab tab);

    /// <summary>The player left or was removed: the leave line to the guild channel, the guild name cleared, the
    /// non-member layout shown.</summary>
    void DisjoinOrDeleted();

    /// <summary>Shows the guild investments button.</summary>
    void ShowGuildInvestmentButton();
}

/// <summary>The screens <see cref="NetClientManager"/> reaches, each optional.</summary>
public sealed class NetListeners
{
    public ILoginFlow? LoginFlow { get; set; }
    public ILoadingScreen? LoadingScreen { get; set; }
    public IServerAlert? ServerAlert { get; set; }
    public IGamePause? GamePause { get; set; }
    public ISystemMessageBanner? SystemMessageBanner { get; set; }
    public ISystemMailNotice? SystemMail { get; set; }
    public ISavedSpeedCheck? SavedSpeed { get; set; }
    public IChatScreen? ChatScreen { get; set; }
    public IGuildScreen? GuildScreen { get; set; }
}
