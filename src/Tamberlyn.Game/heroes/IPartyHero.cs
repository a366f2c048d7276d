using SharedData;

namespace Tamberlyn.Game.Heroes;

/// <summary>What a party frame and its skill buttons use of the hero unit bound to them.</summary>
public interface IPartyHero
{
    /// <summary>The hero's record (gold and real level); the frame raises <c>GoldLevel</c> when it buys a level.</summary>
    CharacterDataObscured CharacterData { get; }

    bool IsDead { get; }
    bool IsStunned { get; }
    /// <summary>In the middle of casting a skill.</summary>
    bool IsUsingSkill { get; }
    /// <summary>A skill the player tapped that the hero casts at its next chance; null when none.</summary>
    SkillData? PendingSkillByUserInput { get; set; }
    SkillData? FirstSkill { get; }
    SkillData? SecondSkill { get; }
    /// <summary>Whether the hero picks its skills and ultimate by itself.</summary>
    bool IsAutoSkillEnabled { get; set; }

    bool IsOnCoolDown(SkillData skill);
    /// <summary>Seconds left of the skill's cool-down.</summary>
    float GetCoolTime(SkillData skill);
    /// <summary>Alive, not stunned or silenced, and a target in range.</summary>
    bool CanUseSkill(SkillData skill, bool byUserInput);
    void SetSkillToUse(SkillData skill, bool isUltimate);
    void UseSkill();
    void TriggerUltimate();
    void RecalculateBaseCombatStatus();
    /// <summary>Sound, hit points rescaled, the effect and a gold level-up speech line.</summary>
    void PlayLevelUpEffect();
    void Speak(ESpeechType type, float seconds);
    /// <summary>The hero shows its gauge and death on <paramref name="frame"/> from now on.</summary>
    void SetPartyFrame(PartyFrame? frame);
}
