using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

// The unit's status effects: one component of each kind on the unit's object (UnitStatusEffects holds the slots),
// the tests combat asks, the entry points skills and pets use, and what the effects ask back of the unit.
public partial class EntityBase : IBattleUnit
{
    private UnitStatusEffects? status;
    private bool heldStill;

    /// <summary>The unit's status-effect slots (made with the unit).</summary>
    public UnitStatusEffects? Status => status;

    public AccuracyBuff? accuracyBuff => status?.accuracyBuff;
    public PhysicalDamageBuff? physicalDamageBuff => status?.physicalDamageBuff;
    public MagicalDamageBuff? magicalDamageBuff => status?.magicalDamageBuff;
    public ArmorClassBuff? armorClassBuff => status?.armorClassBuff;
    public MagicResistanceBuff? magicResistanceBuff => status?.magicResistanceBuff;
    /// <summary>The next harmful hit of the unit deals up to four times as much, then the buff is spent.</summary>
    public InstantDamageBuff? instantDamageBuff => status?.instantDamageBuff;
    /// <summary>Hits on the unit are blocked (a shield of its side's caster, the block's sender).</summary>
    public PartyBlock? partyBlock => status?.partyBlock;
    /// <summary>Hits on the unit land on the intercept's sender instead.</summary>
    public Intercept? intercept => status?.intercept;

    /// <summary>
    /// A stun holds the unit: it neither walks, turns nor casts. Setting it holds the unit still without a timer
    /// (scripted scenes and tests); clearing it lifts only that hold.
    /// </summary>
    public bool IsStunned
    {
        get => heldStill || (status?.IsStunned ?? false);
        set => heldStill = value;
    }

    /// <summary>A silence holds the unit: it casts no spell.</summary>
    public bool IsSilenced => status?.IsSilenced ?? false;

    /// <summary>Mind control has swapped the unit's side.</summary>
    public bool IsMindControlled => status?.IsMindControlled ?? false;

    public bool IsPartyBlocked => status?.IsPartyBlocked ?? false;
    public EntityBase? PartyBlockSender => status?.partyBlock?.Sender as EntityBase;
    public bool IsIntercepted => status?.IsIntercepted ?? false;
    public EntityBase? InterceptSender => status?.intercept?.Sender as EntityBase;

    /// <summary>The skill id of the unit's second skill, -1 without one.</summary>
    public int SecondSkillId => secondSkill?.SkillId ?? -1;

    /// <summary>The unit's class casts spells.</summary>
    public bool IsSpellCaster => CharacterBase.IsSpellCaster;

    public double MaxHitPoint => HitPoint.Max;

    /// <summary>Puts one component of every kind on the unit's object; the unit's creation calls it.</summary>
    protected void initStatusEffects() => status = UnitStatusEffects.AddTo(SceneObject, this);

    /// <summary>A blocked hit charges the blocking caster's next hit.</summary>
    public void ChargeInstantDamageBuff(float value) => status?.instantDamageBuff?.SetState(value);

    /// <summary>A hit's crowd-control row, or a pet's stun, lands on the unit.</summary>
    public virtual void ApplyCrowdControl(CrowdControl row, EntityBase sender, Vector3 particlePos) =>
        status?.ApplyCrowdControl(row, sender, particlePos);

    /// <summary>A hit's status rows land on the unit (see <see cref="UnitStatusEffects.ApplyHitRows"/>).</summary>
    public ECrowdControlType ApplyHitRows(List<CrowdControl>? crowdControls, List<DeBuff>? deBuffs, int onHitCount,
        EntityBase caster, Vector3 particlePos) =>
        status?.ApplyHitRows(crowdControls, deBuffs, onHitCount, caster, particlePos) ?? ECrowdControlType.None;

    /// <summary>A hit's debuff row lands on the unit.</summary>
    public virtual void ApplyDeBuff(DeBuff row, EntityBase sender) => status?.ApplyDeBuff(row, sender);

    /// <summary>A pet's damage buff lands on the unit.</summary>
    public void ApplyBuff(Buff buff, EntityBase? sender) => status?.ApplyBuff(buff, sender);

    /// <summary>Ends every crowd control on the unit; buffs and debuffs stay.</summary>
    public void Cleanse() => status?.Cleanse();

    /// <summary>Ends every status effect on the unit (at death, at set-up, before a PvP fight).</summary>
    public virtual void ReleaseFromAllDurableEffects()
    {
        heldStill = false;
        status?.ReleaseFromAllDurableEffects();
    }

    // ---- what the effects ask of the unit ----

    EAlignmentEnum IStatusHost.Alignment
    {
        get => Alignment;
        set => Alignment = value;
    }

    bool IStatusHost.IsMovingFast => IsMovingFast;

    void IStatusHost.ClearTarget() => CurrentTarget = null;

    /// <summary>The stun marker over the unit (a view reads it).</summary>
    public bool StunMarkerVisible { get; private set; }

    void IStatusHost.ShowStunMarker(bool visible) => StunMarkerVisible = visible;

    void IStatusHost.ShowStatusText(string text, StatusTextStyle style, float fontSize, float heightOffset) =>
        ShowDamageText(text, style == StatusTextStyle.SkillDamage ? ETextType.SkillDamage : ETextType.Miss, fontSize, heightOffset);

    void IBattleUnit.AddHitPoint(double value) => HitPoint.Add(value);
}
