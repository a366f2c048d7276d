using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// Sleep mode as the battle sees it: the flag that sound, speech and effects read, the music, and the stage progress
// the sleep screen shows. Battles, rewards and stage reports go on as usual.
public sealed partial class InGameManager
{
    /// <summary>Enters or leaves sleep mode: the music goes quiet (or comes back) and the sleep screen's progress is set.</summary>
    public void SetSleepMode(bool value)
    {
        SleepMode = value;
        if (value)
        {
            SleepModeManager.SoundIn(GameEngine.Current.Services).PauseBGM();
            setSleepModeStageInfo();
        }
        else SleepModeManager.SoundIn(GameEngine.Current.Services).ResumeBGM();
    }

    /// <summary>The sleep screen's progress: the current stage of the highest reached, both shown from 1.</summary>
    internal void setSleepModeStageInfo()
    {
        var user = NetLocalDBManager.Instance?.UserData;
        if (user == null) return;
        SleepModeManager.Instance?.SetStageProgress(user.CurrentStage, user.MaxStage);
    }

    /// <summary>"{current}/{highest} ({percent}%)" for stage indexes stored from 0, and the progress as a fill.</summary>
    public static (string Text, float Fill) SleepProgress(int currentStage, long maxStage)
    {
        var progress = (currentStage + 1f) / (maxStage + 1f);
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} ({2}%)", currentStage + 1, maxStage + 1, (int)(progress * 100f));
        return (text, progress);
    }
}
