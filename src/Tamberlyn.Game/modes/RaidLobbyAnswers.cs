using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The answers both raid lobbies read alike: an entry's and the refusals of a claim, with what the player is told. Each
/// raid keeps its own requests, its entry and what a granted reward shows.
/// </summary>
internal static class RaidLobbyAnswers
{
    /// <summary>
    /// An entry's answer: true to go in. A boss slain meanwhile lists the bosses again; that, a changed device time and
    /// missing currency each tell the player; any other code does nothing.
    /// </summary>
    public static bool EnterGranted(RaidBossEnterResult answer, Action relist)
    {
        switch ((int)answer.ServerResponse)
        {
            case 200:
                return true;
            case 5:
                relist();
                Alert("AlreadySlained");
                break;
            case 7: Alert("TimeChangedDevice"); break;
            case 8: Alert("DungeonNotEnoughCurrency"); break;
        }
        return false;
    }

    /// <summary>A claim's answer: true when the reward is granted; a boss never fought or already claimed tells the player.</summary>
    public static bool ClaimGranted(EServerResponse response)
    {
        switch ((int)response)
        {
            case 200:
                return true;
            case 0: Alert("NoRecordBattle"); break;
            case 5: Alert("AlreadyRewarded"); break;
        }
        return false;
    }

    /// <summary>Shows the localized text of <paramref name="key"/> in the general alert.</summary>
    public static void Alert(string key) => AlertText(Localization.Get(key));

    /// <summary>Shows <paramref name="text"/>, already localized and filled in, in the general alert.</summary>
    public static void AlertText(string text) => GeneralAlertManager.Instance?.Alert(text, true);
}
