using Tamberlyn.Engine;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>What entering a raid boss does for both raids: cover the field, leave the normal stage, put the names on the
/// mode's panel and start the raid's stage. The caller has already recorded the boss and its hit points.</summary>
internal static class RaidEntry
{
    public static void Enter(InGameManager igm, GameMode mode, GuildRaidBossBase row, ModeBattlePanel? panel,
        Func<ECharacterType, string> bossName, Action? hideHub)
    {
        if (panel != null)
        {
            panel.ResetText();
            panel.SetMyName(NetLocalDBManager.Instance?.UserData.UserName ?? "");
            panel.SetEnemyName(row.MapMonsterRelation?.BossSet is { Count: > 0 } set ? bossName((ECharacterType)set[0]) : "");
            panel.HideResultPoup();
            panel.ShowPopup(true);
        }
        hideHub?.Invoke();
        // A raid opened from the guild screen leaves it behind.
        Tamberlyn.Game.Social.GuildManager.Instance?.HidePopup(true);
        igm.StartNewStage(mode, false, false);
        ResumeUnlessTabOpen(igm);
    }

    /// <summary>The fight runs unless a bottom-tab screen is still open over it.</summary>
    public static void ResumeUnlessTabOpen(InGameManager igm)
    {
        // The window's panels follow the controllers first, so the tab bar sees the lobby already closed.
        ModeScreens.Current?.Sync();
        if (ModeNeighbours.TabBar is { } tabs) tabs.TogglePause();
        else igm.Resume();
    }

    /// <summary>The transition that comes before the boss is recorded.</summary>
    public static void LeaveNormalStage(InGameManager igm)
    {
        igm.StartTransition(true, true);
        igm.SetSceneLoading(true);
        igm.CancelNextNormalStage();
        igm.ClearDungeonBossMessage();
        ModeNeighbours.NormalPanel?.HidePopup(true);
        igm.PopForced();
    }
}
