using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Tour;

/// <summary>
/// What the normal stage shows over its units, in the screen tour, each caught as a player meets it: a hero's line
/// when its auto switch is flipped, the sparkle of a gold level, a weapon's swing, the pet's gauge filling, the pet
/// ready and firing, and a hero's ultimate becoming ready in its frame. <see cref="Early"/> runs on the first stages,
/// where the party wins its fights; <see cref="Late"/> after the side modes' fights, once the heroes have taken up
/// their ultimates. A moment that does not come is noted in <see cref="Missed"/>.
/// </summary>
public sealed class BattleEffectsTour(GameServer? server)
{
    private const int WaitFrames = 60 * 60;

    private readonly List<string> missed = [];

    public IReadOnlyList<string> Missed => missed;

    private static InGameManager? Battle => InGameManager.Instance;
    private static EntityPoolManager? Units => EntityPoolManager.Instance;
    // A fight of the normal stage in full view: the loading screen that the login or a reload put up has faded away.
    private static bool OnNormalStage() => HeadlessGame.IsPlaying && Battle is { GameMode: GameMode.Normal, IsPaused: false, IsInCombat: true }
        && SceneObject.Find(Tamberlyn.Game.Shell.LoadingScreenManager.PanelName, true)?.GetComponent<UiPanel>() is not ({ IsVisible: true } or { IsAnimating: true });

    public IEnumerable<string?> Early()
    {
        foreach (var f in Until(OnNormalStage, "a fight of the normal stage")) yield return f;
        // A starter account's heroes learn their ultimates only at a high grade: the account is given their first
        // level, which the heroes take up when they next leave a side mode (the ultimate's part of the walk comes
        // after the side modes' fights).
        if (server != null && NetLocalDBManager.Instance?.UserData is { } user)
        {
            server.Store.InTransaction((connection, transaction) =>
            {
                LearnUltimates(new AccountStore(connection, transaction), user.UserId);
                return 0;
            });
            NetClientManager.Instance?.Disconnect();
            foreach (var f in Until(() => !HeadlessGame.IsPlaying, "the account reloaded", limit: 120)) yield return f;
            foreach (var f in Until(OnNormalStage, "a fight of the normal stage again")) yield return f;
        }
        if (PartyFrameManager.Instance?.Frames is not { Count: > 0 } frames || frames[0].Entity is not UnitPartyHero { Unit: var hero }) yield break;
        var frame = frames[0];

        // The auto switch: the hero says so. The switch goes back as it was.
        foreach (var f in Tap(frame.SceneObject, "AutoSkillToggle")) yield return f;
        foreach (var f in Until(() => hero.Speech.Visible, "the hero's line on its auto switch", limit: 30)) yield return f;
        yield return "battle-speech";
        foreach (var f in Tap(frame.SceneObject, "AutoSkillToggle")) yield return f;

        // A gold level: the sparkle and the hero's cheer.
        foreach (var f in Until(frame.CanLevelUp, "gold for a level")) yield return f;
        foreach (var f in Tap(frame.SceneObject, "GoldLevelUpButton")) yield return f;
        for (var frames2 = 0; frames2 < 6; frames2++) yield return null;
        yield return "battle-level-up";

        foreach (var f in Until(MidSwing, "a hero's swing")) yield return f;
        yield return "battle-weapon-trail";

        if (Units?.PetEntityBase is { } pet && pet.SceneObject.ActiveInHierarchy)
        {
            // The gauge may have filled already on the stages before: then it is shot once the ultimate emptied it.
            bool Filling() => pet.GaugeVisible && pet.UltimateAmount >= 0.3f;
            foreach (var f in Until(() => pet.ChargeEffectPlaying || Filling(), "the pet's gauge filling", limit: WaitFrames * 3)) yield return f;
            var gaugeShot = false;
            if (Filling())
            {
                yield return "battle-pet-gauge";
                gaugeShot = true;
            }
            foreach (var f in Until(() => pet.ChargeEffectPlaying, "the pet's gauge full", limit: WaitFrames * 3)) yield return f;
            for (var frames2 = 0; frames2 < 30; frames2++) yield return null;
            yield return "battle-pet-ready";
            if (pet.ChargeEffectPlaying && Camera.Main is { } camera)
            {
                foreach (var f in ScreenCrawler.TapAt(camera.WorldToScreen(pet.Transform.Position + new Vector3(0, pet.ExtentsY, 0)))) yield return f;
                foreach (var f in Until(() => pet.ApplyEffectPlaying, "the pet's ultimate", limit: 30)) yield return f;
                for (var frames2 = 0; frames2 < 6; frames2++) yield return null;
                yield return "battle-pet-ultimate";
            }
            if (!gaugeShot)
            {
                foreach (var f in Until(Filling, "the pet's gauge filling again", limit: WaitFrames * 3)) yield return f;
                yield return "battle-pet-gauge";
            }
        }
    }

    /// <summary>
    /// After the side modes: a hero's ultimate fills in its frame and the player fires it. One full already is fired
    /// in a fight first, so the tour meets the moment it becomes ready again.
    /// </summary>
    public IEnumerable<string?> Late()
    {
        foreach (var f in Until(OnNormalStage, "the normal stage before an ultimate")) yield return f;
        if (PartyFrameManager.Instance?.Frames is not { Count: > 0 } frames) yield break;
        PartyFrame? ready = null;
        for (var waited = 0; waited < WaitFrames * 3 && (ready = ReadyFrame()) == null; waited++)
        {
            if (waited % 60 == 0 && Battle is { IsInCombat: true })
                foreach (var full in frames)
                    if (full.UltimateFill >= 1f && full.Entity is { IsDead: false })
                        foreach (var f in Tap(full.SceneObject, "UltimateTriggerButton")) yield return f;
            yield return null;
        }
        if (ready == null)
        {
            missed.Add("a hero's ultimate ready" + ScreenCrawler.Invariant($" (stage {Battle?.CurrentStage})"));
            yield break;
        }
        for (var waited = 0; waited < 8; waited++) yield return null;
        yield return "battle-ultimate-ready";
        foreach (var f in Tap(ready.SceneObject, "UltimateTriggerButton")) yield return f;
    }

    private static void LearnUltimates(AccountStore accounts, string userId)
    {
        var levels = System.Text.Json.Nodes.JsonNode.Parse(accounts.LoadRecord(userId, AccountRecords.CharSkillLevels) ?? "[]")!.AsArray();
        foreach (var level in levels)
            if (level?["SkillId"] is { } id && Enum.IsDefined(typeof(SharedData.ESkillIdType), (int)id.GetValue<long>())
                && ((SharedData.ESkillIdType)(int)id.GetValue<long>()).ToString().EndsWith("Ultimate", StringComparison.Ordinal) && level["Level"]!.GetValue<long>() < 0)
                level["Level"] = 0;
        accounts.SaveRecord(userId, AccountRecords.CharSkillLevels, levels.ToJsonString());
    }

    // A hero in the middle of a swing whose trail shows.
    private static bool MidSwing()
    {
        if (Units is not { } units) return false;
        foreach (var hero in units.Players)
        {
            if (hero.IsDead || hero.ModelEffect is not { TrailPlaying: true, PlayingTrail.IsPlaying: true }) continue;
            if (hero.SkeletonAnimation?.AnimationState?.Current is not { Duration: > 0f } entry) continue;
            var phase = entry.AnimationTime / entry.Duration;
            if (phase is > 0.35f and < 0.55f) return true;
        }
        return false;
    }

    private static PartyFrame? ReadyFrame()
    {
        if (PartyFrameManager.Instance?.Frames is not { } frames) return null;
        foreach (var frame in frames)
            if (frame.UltimateReadyEffect is { IsAlive: true }) return frame;
        return null;
    }

    private IEnumerable<string?> Until(Func<bool> done, string what, int limit = WaitFrames)
    {
        var frames = 0;
        for (; frames < limit && !done(); frames++) yield return null;
        if (frames >= limit) missed.Add(what + ScreenCrawler.Invariant($" (stage {Battle?.CurrentStage}, screen {ScreenCrawler.ScreenName()})"));
    }

    private IEnumerable<string?> Tap(SceneObject under, string widget)
    {
        if (SceneObjectHelper.FindInChildren(under, widget, true) is not { ActiveInHierarchy: true } target || target.GetComponent<RectTransform>() is not { } rect)
        {
            missed.Add(widget);
            yield break;
        }
        UiSystem.Current?.Layout();
        foreach (var f in ScreenCrawler.TapAt(rect.ScreenRect.Centre)) yield return f;
    }
}
