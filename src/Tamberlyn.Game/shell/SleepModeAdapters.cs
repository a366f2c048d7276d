using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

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
