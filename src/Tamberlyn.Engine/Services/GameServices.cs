namespace Tamberlyn.Engine;

/// <summary>An identity the desktop sign-in answers with when a test or a developer configures one.</summary>
public sealed record GameServicesIdentity(string Email, string IdToken);

/// <summary>
/// The phone's game-services sign-in. The desktop has none: <see cref="Authenticate"/> fails with
/// <see cref="UnavailableMessage"/> unless <see cref="TestIdentity"/> is set. The identity token is never logged.
/// </summary>
public static class GameServices
{
    public const string UnavailableMessage = "Game services sign-in is not available on this computer";

    // Each engine's sign-in.
    private sealed class State
    {
        public bool RequestEmail, RequestServerAuthCode, RequestIdToken, IsInitialized, IsActivated, DebugLog, IsAuthenticated;
        public GameServicesIdentity? TestIdentity;
        public string? Email, IdToken, LastError;
    }

    private static readonly EngineLocal<State> States = new(() => new State());

    private static State S => States.Value;

    public static bool RequestEmail => S.RequestEmail;
    public static bool RequestServerAuthCode => S.RequestServerAuthCode;
    public static bool RequestIdToken => S.RequestIdToken;
    public static bool IsInitialized => S.IsInitialized;
    public static bool IsActivated => S.IsActivated;

    public static bool DebugLog
    {
        get => S.DebugLog;
        set => S.DebugLog = value;
    }

    /// <summary>Set to sign in successfully on the desktop.</summary>
    public static GameServicesIdentity? TestIdentity
    {
        get => S.TestIdentity;
        set => S.TestIdentity = value;
    }

    public static bool IsAuthenticated => S.IsAuthenticated;
    public static string? Email => S.Email;
    public static string? IdToken => S.IdToken;
    /// <summary>Why the last sign-in failed, or null.</summary>
    public static string? LastError => S.LastError;

    public static void Configure(bool requestEmail, bool requestServerAuthCode, bool requestIdToken)
    {
        var s = S;
        s.RequestEmail = requestEmail;
        s.RequestServerAuthCode = requestServerAuthCode;
        s.RequestIdToken = requestIdToken;
    }

    public static void Initialize() => S.IsInitialized = true;

    public static void Activate() => S.IsActivated = true;

    /// <summary>Signs the local player in; <paramref name="callback"/> gets the outcome on a later frame.</summary>
    public static void Authenticate(Action<bool> callback)
    {
        var s = S;
        PlatformServices.Post(() =>
        {
            var identity = s.TestIdentity;
            if (identity == null)
            {
                s.IsAuthenticated = false;
                s.Email = s.IdToken = null;
                s.LastError = UnavailableMessage;
                PlatformLog.Info($"Sign-in failed: {UnavailableMessage}");
                callback(false);
                return;
            }
            s.IsAuthenticated = true;
            s.Email = s.RequestEmail ? identity.Email : null;
            s.IdToken = s.RequestIdToken ? identity.IdToken : null;
            s.LastError = null;
            if (s.DebugLog) PlatformLog.Info($"Signed in as {identity.Email}");
            callback(true);
        });
    }

    public static void SignOut()
    {
        var s = S;
        s.IsAuthenticated = false;
        s.Email = s.IdToken = null;
    }

    internal static void Reset() => States.Set(new State());
}
