/*
 * Plays all the screens the network code talks to and appends one line of text per call to a
 * single list, so a test can check what was asked and in which order across screens. The test sets
 * the visibility flags, which the code under test reads through the interfaces. Nothing here
 * clears the list, so counts cover the recorder's whole life.
 */
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

/// <summary>Every screen the connection reaches, writing down what it was asked to do, in order.
/// (Also compiled into the end-to-end tests.)</summary>
internal sealed class Recorder : ILoginFlow, ILoadingScreen, IServerAlert, IGamePause, ISystemMessageBanner,
    ISystemMailNotice, ISavedSpeedCheck, IChatScreen, IGuildScreen, INotificationScreen
{
    public List<string> Calls { get; } = [];
    public bool LoginVisible { get; set; }
    public bool GuildVisible { get; set; }
    public bool AchievementVisible { get; set; }
    /// <summary>
    /// Runs after the call is written down, so lines added by the handler follow the
    /// ConnectToServer line.
    /// </summary>
    public Action<bool>? OnConnectToServer { get; set; }

    /// <summary>
    /// Several interfaces declare IsVisible; explicit implementations let each screen answer with
    /// its own value.
    /// </summary>
    bool ILoginFlow.IsVisible => LoginVisible;
    void ILoginFlow.ConnectToServer(bool isReconnecting)
    {
        Calls.Add("ConnectToServer " + isReconnecting);
        OnConnectToServer?.Invoke(isReconnecting);
    }

    public void SetLoadingBar(float value) => Calls.Add("bar " + value);
    public void SetStatusText(string text) => Calls.Add("status " + text);
    public void ShowPopup() => Calls.Add("loading shown");
    bool ILoadingScreen.IsVisible => false;
    public void Alert(string titleText, string text) => Calls.Add("alert " + titleText + "|" + text);
    public void Pause() => Calls.Add("pause");
    public void ShowSystemMessage(string text) => Calls.Add("banner " + text);
    public void NotifyNewSystemMail() => Calls.Add("mail");
    public void CheckSavedSpeed() => Calls.Add("speed");
    public void Receive(string channelId, string sender, string message) => Calls.Add($"chat {channelId} {sender}: {message}");
    public void SystemMessageReceive(string message) => Calls.Add("chat system " + message);
    public void SetGuildChatLocked(bool locked) => Calls.Add("guild chat locked " + locked);
    bool IGuildScreen.IsVisible => GuildVisible;
    public void ShowGuildMemberUI() => Calls.Add("guild member layout");
    public void Redirect(EGuildTab tab) => Calls.Add("guild tab " + tab);
    public void DisjoinOrDeleted() => Calls.Add("guild left");
    public void ShowGuildInvestmentButton() => Calls.Add("guild investments button");
    bool INotificationScreen.IsVisible => AchievementVisible;
    public void ToggleNotificationIcon(bool on) => Calls.Add("achievement dot " + on);

    /// <summary>
    /// Matches the start of a line with exact case: "guild" counts "guild left" and "guild tab"
    /// lines alike.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
