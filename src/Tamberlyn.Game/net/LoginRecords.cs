using System.Text.Json;
using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>How the player signs in (the login screen's values).</summary>
public static class EAuthType
{
    public const int Editor = 0;
    public const int Device = 1;
    public const int GameServices = 2;
}

/// <summary>What the login screen sends to log in.</summary>
public sealed class LoginRequest : IRequestCommon
{
    public string DeviceId = "";
    public int AuthType = EAuthType.Device;
    /// <summary>The user id known from an earlier login of this run, or empty.</summary>
    public string UserId = "";
    /// <summary>Only for a game-services sign-in; absent (null) for a device login.</summary>
    public string? GoogleEmail;
    /// <summary>Only for a game-services sign-in; absent (null) for a device login.</summary>
    public string? AccessToken;
    public bool IsReconnecting;
}

/// <summary>The login's outcome, for the login screen.</summary>
public sealed class LoginResult : IResultCommon
{
    public EServerResponse ServerResponse;

    /// <summary>The whole answer body by member, for what the login screen reads itself ("From", "To", "Reason").</summary>
    public IReadOnlyDictionary<string, JsonElement> Message = new Dictionary<string, JsonElement>();
}

/// <summary>The offline-reward popup, as the login answer fills it.</summary>
public interface IOfflineRewardPopup
{
    /// <summary>Fills the popup and queues it for the next normal stage.</summary>
    void SetOfflineValue(double offlineGold, double offlineItemPoint, double offlineGem, int offlineDiffStage, long offlineTicks);
}

/// <summary>The login screen, as the login data reaches it: one call per answered part.</summary>
public interface ILoginDataListener
{
    void ReceivedData(int status);
}
