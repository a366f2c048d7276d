using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What surrounds the battle besides the stage cycle: the damage meter, the offline reward, the return to the first
/// stage, sleep mode, the sprite catalogue and the tutorial overlay. <see cref="Create"/> builds them into the scene
/// "main"; <see cref="StageExtrasBootstrap"/> plugs them into the services that call them.
/// </summary>
public static class StageExtras
{
    // Between the stage plate (top left) and the currency bars (top right).
    public static readonly RectF ReturnButtonRect = new(232, 16, 96, 44);
    public static readonly RectF SleepButtonRect = new(336, 16, 96, 44);

    public static void Create(SceneObject hud, SceneObject popups)
    {
        SpritePoolManager.Create(popups);
        new SceneObject("ConversationManager").AddComponent<ConversationManager>();
        DamageMeterManager.Create(hud, 12, 70);
        OfflineRewardManager.Create(popups);
        ResetStageManager.Create(popups, hud, ReturnButtonRect);
        SleepModeManager.Create(popups, hud, SleepButtonRect);
        TutorialRewardPanelManager.Create(popups).SetTrigger(true);
        TutorialManager.Create(popups);
        new SceneObject("StageExtrasBootstrap").AddComponent<StageExtrasBootstrap>();
    }
}

/// <summary>Plugs the stage's extras into the protocol client, the battle and the heroes screens.</summary>
public sealed class StageExtrasBootstrap : Behaviour
{
    protected override void Start()
    {
        if (DamageMeterManager.Instance is { } meter)
        {
            BattleServices.DamageMeter = meter;
            HeroServices.ChangeDamageMeterEntity = (unit, _) => meter.ChangeEntity(unit);
        }
        if (ConversationManager.Instance is { } lines) BattleServices.Speech = lines;
        if (TutorialManager.Instance is { } tutorial)
        {
            HeroServices.Tutorial = tutorial;
            EconomyLinks.Tutorial = tutorial;
            ShellServices.Tutorial = tutorial;
        }
        if (SleepModeManager.Instance is { } sleep) EconomyLinks.SleepMode = sleep;
        if (InGameManager.Instance is { } igm)
            igm.StageReported += (_, won) =>
            {
                if (!won) SleepModeManager.Instance?.SetIsStruggling();
            };
        if (SceneObject.FindObjectOfType<SettingsManager>() is { } settings) SleepModeManager.Display = new SettingsDisplay(settings);
        if (SceneObject.FindObjectOfType<SoundManager>() is { } sound) SleepModeManager.Sound = new SoundService(sound);
        if (SceneObject.FindObjectOfType<GemSpeedAlertManager>() is { } confirm)
            TutorialManager.ConfirmSkip = (message, onConfirm) => confirm.Ask(message, () =>
            {
                confirm.HidePopup(false);
                onConfirm();
            }, () => confirm.HidePopup(false));
        if (NetClientManager.Instance is { } net)
        {
            net.OfflineRewardPopup = OfflineRewardManager.Instance;
            net.PartyUnits = new PartyUnits();
        }
    }
}

/// <summary>The party's units on the field, as the return to the first stage resets them.</summary>
public sealed class PartyUnits : IPartyUnits
{
    public void ResetGoldLevels()
    {
        if (EntityPoolManager.Instance is not { } epm) return;
        for (var i = 0; i < epm.Players.Count; i++)
        {
            var unit = epm.Players[i];
            unit.CharacterData.GoldLevel = 0;
            unit.RecalculateBaseCombatStatus();
        }
    }
}

/// <summary>Sleep mode's display modes, as the settings screen offers them.</summary>
public sealed class SettingsDisplay(SettingsManager settings) : ISleepModeDisplay
{
    public bool IsEnergySavingOn => settings.IsEnergySavingOn;
    public void SetSleepModeResolution() => settings.SetSleepModeResolution();
    public void SetEnergySavingModeResolution() => settings.SetEnergySaveingModeResolution();
    public void RestoreResolution() => settings.RestoreResolution();
}

/// <summary>Sleep mode's music and footsteps, through the sound service.</summary>
public sealed class SoundService(SoundManager sound) : ISleepModeSound
{
    public void PauseBGM() => sound.PauseBGM();
    public void ResumeBGM() => sound.ResumeBGM();
    public void ToggleFootStepSound(bool on) => sound.ToggleFootStepSound(on);
}
