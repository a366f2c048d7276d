using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What surrounds the battle besides the stage cycle: the damage meter, the offline reward, the return to the first
/// stage, sleep mode, the sprite catalogue and the tutorial overlay. <see cref="Create"/> builds them into the scene
/// "main"; the scene's composition root plugs them into the services that call them.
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

/// <summary>A hero's weapon sprite, from the sprite pool.</summary>
public sealed class PooledWeaponSprites : IWeaponSprites
{
    public string? WeaponSpriteOf(ECharacterType type, long weaponItemId) =>
        SpritePoolManager.Instance?.GetSkeletonWeaponSprite((int)type, weaponItemId, 0);
}
