using Tamberlyn.Engine;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;
using Tamberlyn.Server;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.Tour;

/// <summary>
/// A hundredth stage in the screen tour: the operator puts the account on the next hundredth stage that is also its
/// hurdle, the fights end soon (a <see cref="WaveDirector"/>), and the walk shoots the boss wave with its bar and
/// speech, then the boss loot's card reveal with the cleared hurdle's banner over it, then the stage change's cover,
/// and waits for the next stage.
/// A screen that does not come up is noted in <see cref="Missed"/>.
/// </summary>
public sealed class HundredthStageTour(GameServer? server)
{
    private const int WaitFrames = 60 * 60;

    private readonly List<string> missed = [];

    public IReadOnlyList<string> Missed => missed;

    private static InGameManager? Battle => InGameManager.Instance;
    private static UserDataObscured? User => NetLocalDBManager.Instance?.UserData;

    private static bool OnNormalStage() => HeadlessGame.IsPlaying && Battle is { GameMode: GameMode.Normal, IsPaused: false, IsStartingStage: false };

    public IEnumerable<string?> Walk()
    {
        if (server == null) yield break;
        // The fights end soon, whatever the party's strength against a hundredth stage's monsters.
        var director = new SceneObject("Tour wave director").AddComponent<WaveDirector>();
        director.FightSeconds = 1.5;
        try
        {
            foreach (var f in Stage()) yield return f;
        }
        finally
        {
            director.SceneObject.Destroy();
        }
    }

    private IEnumerable<string?> Stage()
    {
        // The operator's change lands between two reports (a report in flight would be answered for the new stage).
        var stage = -1;
        for (var attempt = 0; attempt < 3 && stage < 0; attempt++)
        {
            foreach (var f in Until(() => OnNormalStage() && Battle is { SpawnIndex: 0, HasAlreadyRequested: false }, "the normal stage before the hundredth stage"))
                yield return f;
            if (User is not { } user) yield break;
            // The next hundredth stage at or past the account's best, so winning it clears the hurdle too.
            var target = (int)(Math.Max(user.MaxStage, user.CurrentStage) / 100 * 100 + 99);
            var said = new OperatorCommands(server!).Run(["set-stage", user.UserId, target.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            if (!said.StartsWith("ok", StringComparison.Ordinal)) Log.Warn("tour: the operator's set-stage said: " + said);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var frames = 0; !ScreenCrawler.GivesUp(frames, WaitFrames, started) && !(OnNormalStage() && Battle!.CurrentStage == target)
                && (Battle?.CurrentStage ?? 0) <= target; frames++) yield return null;
            if (OnNormalStage() && Battle!.CurrentStage == target) stage = target;
        }
        if (stage < 0)
        {
            missed.Add("a hundredth stage set by the operator" + ScreenCrawler.Invariant($" (stage {Battle?.CurrentStage})"));
            yield break;
        }
        var ok = true;
        foreach (var f in Until(() => Battle is { SpawnIndex: 2, BossHitPointSliderVisible: true } && OnNormalStage(), "the boss wave", () => ok = false))
            yield return f;
        if (ok)
        {
            // The boss has its say as it comes in.
            for (var frames = 0; frames < 45; frames++) yield return null;
            yield return "HundredthStage-Boss";
        }
        ok = true;
        // The cards come up one after another, and the reveal holds the last a moment: the shot is taken with all of them.
        foreach (var f in Until(() => GachaPopupManager.Instance is { IsHoldingLastCard: true }
            && SystemMessageManager.Instance is { Text.Length: > 0 }, "the boss loot with the hurdle's banner", () => ok = false))
            yield return f;
        if (ok) yield return "HundredthStage-BossLoot";
        // The stage change: the field covered, the interface over the cover.
        ok = true;
        foreach (var f in Until(() => SceneObject.FindObjectOfType<StageOverlayView>() is { Cover: >= 1f }, "the stage change's cover", () => ok = false))
            yield return f;
        if (ok) yield return "StageChange-Cover";
        foreach (var f in Until(() => OnNormalStage() && Battle!.CurrentStage == stage + 1 && GachaPopupManager.Instance is not { IsVisible: true },
            "the stage after the hundredth")) yield return f;
    }

    private IEnumerable<string?> Until(Func<bool> done, string what, Action? timedOut = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var frames = 0; !done(); frames++)
        {
            if (ScreenCrawler.GivesUp(frames, WaitFrames, started))
            {
                missed.Add(what + ScreenCrawler.Invariant(
                    $" (playing {HeadlessGame.IsPlaying}, stage {Battle?.CurrentStage}, wave {Battle?.SpawnIndex}, screen {ScreenCrawler.ScreenName()})"));
                timedOut?.Invoke();
                yield break;
            }
            yield return null;
        }
    }
}
