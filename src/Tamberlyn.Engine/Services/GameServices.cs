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

    public static bool RequestEmail { get; private set; }
    public static bool RequestServerAuthCode { get; private set; }
    public static bool RequestIdToken { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static bool IsActivated { get; private set; }
    public static bool DebugLog { get; set; }

    /// <summary>Set to sign in successfully on the desktop.</summary>
    public static GameServicesIdentity? TestIdentity { get; set; }

    public static bool IsAuthenticated { get; private set; }
    public static string? Email { get; private set; }
    public static string? IdToken { get; private set; }
    /// <summary>Why the last sign-in failed, or null.</summary>
    public static string? LastError { get; private set; }

    public static void Configure(bool requestEmail, bool requestServerAuthCode, bool requestIdToken)
    {
        RequestEmail = requestEmail;
        RequestServerAuthCode = requestServerAuthCode;
        RequestIdToken = requestIdToken;
    }

    public static void Initialize() => IsInitialized = true;

    public static void Activate() => IsActivated = true;

    /// <summary>Signs the local player in; <paramref name="callback"/> gets the outcome on a later frame.</summary>
    public static void Authenticate(Action<bool> callback)
    {
        PlatformServices.Post(() =>
        {
            var identity = TestIdentity;
            if (identity == null)
            {
                IsAuthenticated = false;
                Email = IdToken = null;
                LastError = UnavailableMessage;
                PlatformLog.Info($"Sign-in failed: {UnavailableMessage}");
                callback(false);
                return;
            }
            IsAuthenticated = true;
            Email = RequestEmail ? identity.Email : null;
            IdToken = RequestIdToken ? identity.IdToken : null;
            LastError = null;
            if (DebugLog) PlatformLog.Info($"Signed in as {identity.Email}");
            callback(true);
        });
    }

    public static void SignOut()
    {
        IsAuthenticated = false;
        Email = IdToken = null;
    }

    internal static void Reset()
    {
        RequestEmail = RequestServerAuthCode = RequestIdToken = false;
        IsInitialized = IsActivated = DebugLog = false;
        TestIdentity = null;
        SignOut();
        LastError = null;
    }
}
