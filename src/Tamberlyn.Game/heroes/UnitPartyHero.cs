using SharedData;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// A hero unit as its party frame and skill buttons see it. One per unit, made when the unit is first bound to a frame
/// (units are pooled, so there are few); the frame then reads the unit through it every frame without allocating.
/// </summary>
public sealed class UnitPartyHero : IPartyHero
{
    public UnitPartyHero(EntityBase unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        Unit = unit;
    }

    public EntityBase Unit { get; }

    public CharacterDataObscured CharacterData => Unit.CharacterData;
    public bool IsDead => Unit.IsDead;
    public bool IsStunned => Unit.IsStunned;
    public bool IsUsingSkill => Unit.IsUsingSkill;

    public SkillData? PendingSkillByUserInput
    {
        get => Unit.PendingSkillByUserInput;
        set => Unit.PendingSkillByUserInput = value;
    }

    public SkillData? FirstSkill => Unit.FirstSkill;
    public SkillData? SecondSkill => Unit.SecondSkill;

    public bool IsAutoSkillEnabled
    {
        get => Unit.IsAutoSkillEnabled;
        set => Unit.IsAutoSkillEnabled = value;
    }

    public bool IsOnCoolDown(SkillData skill) => Unit.IsOnCoolDown(skill);
    public float GetCoolTime(SkillData skill) => Unit.GetCoolTime(skill);
    public bool CanUseSkill(SkillData skill, bool byUserInput) => Unit.CanUseSkill(skill, byUserInput);
    public void SetSkillToUse(SkillData skill, bool isUltimate) => Unit.SetSkillToUse(skill, isUltimate);
    public void UseSkill() => Unit.UseSkill();
    public void TriggerUltimate() => Unit.TriggerUltimate();
    public void RecalculateBaseCombatStatus() => Unit.RecalculateBaseCombatStatus();
    public void PlayLevelUpEffect() => Unit.PlayLevelUpEffect();
    public void Speak(ESpeechType type, float seconds) => Unit.Speak(type, seconds, ESkillIdType.None);
    public void SetPartyFrame(PartyFrame? frame) => Unit.SetPartyFrame(frame);
}
