using System.Numerics;
using SharedData;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// One timed effect a hit reads: whether it holds now, its strength and who put it on. The buffs, the party block
/// and the intercept of a unit are such slots; the status effects switch them on and off.
/// </summary>
public class StatusEffectSlot
{
    public bool InStatus { get; protected set; }
    public float Percentage { get; protected set; }
    public EntityBase? Sender { get; protected set; }

    /// <summary>Switches the effect on and raises its strength by <paramref name="value"/>.</summary>
    public virtual void SetState(float value)
    {
        InStatus = true;
        Percentage += value;
    }

    public virtual void SetState(float value, EntityBase? sender)
    {
        SetState(value);
        Sender = sender;
    }

    /// <summary>Ends the effect.</summary>
    public virtual void Release()
    {
        InStatus = false;
        Percentage = 0f;
        Sender = null;
    }
}

// The status effects a hit reads and applies. The hit itself (ProjectileBase.ApplyEffect) only asks these; the
// crowd control, debuffs and buffs with their timers build on them.
public partial class EntityBase
{
    public StatusEffectSlot accuracyBuff = new();
    public StatusEffectSlot physicalDamageBuff = new();
    public StatusEffectSlot magicalDamageBuff = new();
    public StatusEffectSlot armorClassBuff = new();
    public StatusEffectSlot magicResistanceBuff = new();
    /// <summary>The next harmful hit of the unit deals up to four times as much, then the buff is spent.</summary>
    public StatusEffectSlot instantDamageBuff = new();
    /// <summary>Hits on the unit are blocked (a shield of its side's caster, the slot's sender).</summary>
    public StatusEffectSlot partyBlock = new();
    /// <summary>Hits on the unit land on the slot's sender instead.</summary>
    public StatusEffectSlot intercept = new();

    public bool IsPartyBlocked => partyBlock.InStatus;
    public EntityBase? PartyBlockSender => partyBlock.Sender;
    public bool IsIntercepted => intercept.InStatus;
    public EntityBase? InterceptSender => intercept.Sender;

    /// <summary>The skill id of the unit's second skill, -1 without one.</summary>
    public int SecondSkillId => secondSkill?.SkillId ?? -1;

    /// <summary>A blocked hit charges the blocking caster's next hit.</summary>
    public void ChargeInstantDamageBuff(float value) => instantDamageBuff.SetState(value);

    /// <summary>A hit's crowd-control row lands on the unit.</summary>
    public virtual void ApplyCrowdControl(CrowdControl row, EntityBase sender, Vector3 particlePos) { }

    /// <summary>A hit's debuff row lands on the unit.</summary>
    public virtual void ApplyDeBuff(DeBuff row, EntityBase sender) { }
}
