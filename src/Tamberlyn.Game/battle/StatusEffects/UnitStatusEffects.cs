using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A unit's status-effect slots: one component of each kind on the unit's object, the tests combat asks (stunned,
/// silenced, blocked ...), the three ways effects are put on a unit, and the releases. A kind the object does not
/// carry is an effect that is off and ignores applications.
/// </summary>
public sealed class UnitStatusEffects
{
    public readonly PhysicalDamageBuff? physicalDamageBuff;
    public readonly MagicalDamageBuff? magicalDamageBuff;
    public readonly ArmorClassBuff? armorClassBuff;
    public readonly MagicResistanceBuff? magicResistanceBuff;
    public readonly AttackSpeedBuff? attackSpeedBuff;
    public readonly AccuracyBuff? accuracyBuff;
    public readonly EvasionBuff? evasionBuff;
    public readonly CritRateBuff? critRateBuff;
    public readonly LifeSteal? lifeSteal;
    public readonly Intercept? intercept;
    public readonly Thorns? thorns;
    public readonly PartyBlock? partyBlock;
    public readonly InstantDamageBuff? instantDamageBuff;

    /// <summary>Every effect component of the unit.</summary>
    public readonly List<DurableEffectBase> durableEffectBases = [];

    /// <summary>The crowd-control components, in the order cleansing walks them.</summary>
    public readonly List<DurableEffectBase> crowdControlEffectBases = [];

    public readonly Stun? stun;
    public readonly Fear? fear;
    public readonly Silence? silence;
    public readonly Root? root;
    public readonly Sleep? sleep;
    public readonly MindControl? mindControl;
    public readonly Pull? pull;
    public readonly KnockBack? knockBack;
    public readonly Slow? slow;
    public readonly Taunt? taunt;
    public readonly Peace? peace;
    public readonly SwitchCrowdControl? switchCrowdControl;

    private readonly IStatusHost _host;

    /// <summary>Finds the effect components already on <paramref name="unitObject"/> and initialises them.</summary>
    public UnitStatusEffects(SceneObject unitObject, IStatusHost host)
    {
        ArgumentNullException.ThrowIfNull(unitObject);
        _host = host ?? throw new ArgumentNullException(nameof(host));

        // Crowd control, in the order cleansing releases it.
        stun = AddCrowdControl(unitObject.GetComponent<Stun>());
        fear = AddCrowdControl(unitObject.GetComponent<Fear>());
        slow = AddCrowdControl(unitObject.GetComponent<Slow>());
        root = AddCrowdControl(unitObject.GetComponent<Root>());
        sleep = AddCrowdControl(unitObject.GetComponent<Sleep>());
        taunt = AddCrowdControl(unitObject.GetComponent<Taunt>());
        silence = AddCrowdControl(unitObject.GetComponent<Silence>());
        switchCrowdControl = AddCrowdControl(unitObject.GetComponent<SwitchCrowdControl>());
        mindControl = AddCrowdControl(unitObject.GetComponent<MindControl>());
        peace = AddCrowdControl(unitObject.GetComponent<Peace>());
        pull = AddCrowdControl(unitObject.GetComponent<Pull>());
        knockBack = AddCrowdControl(unitObject.GetComponent<KnockBack>());

        intercept = unitObject.GetComponent<Intercept>();
        partyBlock = unitObject.GetComponent<PartyBlock>();
        instantDamageBuff = unitObject.GetComponent<InstantDamageBuff>();
        physicalDamageBuff = unitObject.GetComponent<PhysicalDamageBuff>();
        magicalDamageBuff = unitObject.GetComponent<MagicalDamageBuff>();
        accuracyBuff = unitObject.GetComponent<AccuracyBuff>();
        evasionBuff = unitObject.GetComponent<EvasionBuff>();
        critRateBuff = unitObject.GetComponent<CritRateBuff>();
        armorClassBuff = unitObject.GetComponent<ArmorClassBuff>();
        magicResistanceBuff = unitObject.GetComponent<MagicResistanceBuff>();
        thorns = unitObject.GetComponent<Thorns>();
        attackSpeedBuff = unitObject.GetComponent<AttackSpeedBuff>();
        lifeSteal = unitObject.GetComponent<LifeSteal>();

        unitObject.GetComponents(durableEffectBases);
        for (int i = 0; i < durableEffectBases.Count; i++)
        {
            var effect = durableEffectBases[i];
            effect.Initialize(host);
            effect.Slots = this;
            if (effect.InStatus) effectsOn++;
        }
    }

    // How many of the unit's effects are on: most units carry none for most of a fight, and every test below is
    // answered here without visiting an effect.
    private int effectsOn;

    /// <summary>Whether any effect of the unit is on.</summary>
    public bool AnyOn => effectsOn > 0;

    internal void CountSwitch(bool on) => effectsOn += on ? 1 : -1;

    /// <summary>Puts one component of every kind on <paramref name="unitObject"/> (those it lacks) and takes the slots.</summary>
    public static UnitStatusEffects AddTo(SceneObject unitObject, IStatusHost host)
    {
        Ensure<Stun>(unitObject); Ensure<Fear>(unitObject); Ensure<Slow>(unitObject); Ensure<Root>(unitObject);
        Ensure<Sleep>(unitObject); Ensure<Taunt>(unitObject); Ensure<Silence>(unitObject);
        Ensure<SwitchCrowdControl>(unitObject); Ensure<MindControl>(unitObject); Ensure<Peace>(unitObject);
        Ensure<Pull>(unitObject); Ensure<KnockBack>(unitObject);
        Ensure<Intercept>(unitObject); Ensure<PartyBlock>(unitObject); Ensure<InstantDamageBuff>(unitObject);
        Ensure<PhysicalDamageBuff>(unitObject); Ensure<MagicalDamageBuff>(unitObject); Ensure<AccuracyBuff>(unitObject);
        Ensure<EvasionBuff>(unitObject); Ensure<CritRateBuff>(unitObject); Ensure<ArmorClassBuff>(unitObject);
        Ensure<MagicResistanceBuff>(unitObject); Ensure<Thorns>(unitObject); Ensure<AttackSpeedBuff>(unitObject);
        Ensure<LifeSteal>(unitObject); Ensure<Shield>(unitObject); Ensure<Immune>(unitObject);
        return new UnitStatusEffects(unitObject, host);
    }

    private static void Ensure<T>(SceneObject o) where T : DurableEffectBase, new()
    {
        if (o.GetComponent<T>() == null) o.AddComponent<T>();
    }

    private T? AddCrowdControl<T>(T? effect) where T : DurableEffectBase
    {
        if (effect != null) crowdControlEffectBases.Add(effect);
        return effect;
    }

    public bool IsIntercepted => effectsOn > 0 && intercept is { InStatus: true };
    public bool IsThornsed => effectsOn > 0 && thorns is { InStatus: true };
    public bool IsPartyBlocked => effectsOn > 0 && partyBlock is { InStatus: true };
    public bool IsTaunted => effectsOn > 0 && taunt is { InStatus: true };
    public bool IsRooted => effectsOn > 0 && root is { InStatus: true };
    public bool IsKnockBacked => effectsOn > 0 && knockBack is { InStatus: true };
    public bool IsStunned => effectsOn > 0 && stun is { InStatus: true };
    public bool IsFeared => effectsOn > 0 && fear is { InStatus: true };
    public bool IsInSleep => effectsOn > 0 && sleep is { InStatus: true };
    public bool IsPeaced => effectsOn > 0 && peace is { InStatus: true };
    public bool IsPulled => effectsOn > 0 && pull is { InStatus: true };
    public bool IsSilenced => effectsOn > 0 && silence is { InStatus: true };
    public bool IsMindControlled => effectsOn > 0 && mindControl is { InStatus: true };

    /// <summary>A damage buff from a pet's ultimate; other buff types do nothing.</summary>
    public void ApplyBuff(Buff buff, IStatusHost? senderEntityBase)
    {
        switch ((EBuffType)buff.BuffType)
        {
            case EBuffType.PhysicalDamage: physicalDamageBuff?.SetState(buff.Duration, buff.Percentage); break;
            case EBuffType.MagicalDamage: magicalDamageBuff?.SetState(buff.Duration, buff.Percentage); break;
        }
    }

    /// <summary>A debuff row of a skill; its percentage carries the sign (negative lowers the stat).</summary>
    public void ApplyDeBuff(DeBuff deBuff, IStatusHost? senderEntityBase)
    {
        switch ((EDeBuffType)deBuff.DeBuffType)
        {
            case EDeBuffType.Accuracy: accuracyBuff?.SetState(deBuff.Duration, deBuff.Percentage); break;
            case EDeBuffType.ArmorClass: armorClassBuff?.SetState(deBuff.Duration, deBuff.Percentage); break;
            case EDeBuffType.MagicResistance: magicResistanceBuff?.SetState(deBuff.Duration, deBuff.Percentage); break;
        }
    }

    /// <summary>
    /// One crowd-control row on the unit. A row's type is taken as one exact value: a row of several bits, and the
    /// pull and knock-back kinds, apply nothing. A unit in a dash, knocked back or pulled takes nothing.
    /// </summary>
    public void ApplyCrowdControl(CrowdControl crowdControl, IStatusHost? sender, Vector3 particlePos)
    {
        if (_host.IsMovingFast || IsKnockBacked || IsPulled) return;
        float d = crowdControl.Duration, p = crowdControl.Percentage;
        switch ((ECrowdControlType)crowdControl.CrowdControlType)
        {
            case ECrowdControlType.Stun: stun?.SetState(d, p); break;
            case ECrowdControlType.Fear: fear?.SetState(d, p); break;
            case ECrowdControlType.Silence: silence?.SetState(d, p); break;
            case ECrowdControlType.Root: root?.SetState(d, p); break;
            case ECrowdControlType.Sleep: sleep?.SetState(d, p); break;
            case ECrowdControlType.Slow: slow?.SetState(d, p); break;
            case ECrowdControlType.Peace: peace?.SetState(d, p); break;
            case ECrowdControlType.Switch: switchCrowdControl?.SetState(d, p); break;
            case ECrowdControlType.MindControl: mindControl?.SetState(d, sender); break;
            case ECrowdControlType.Taunt:
                if (taunt == null) break;
                taunt.SetState(d, p);
                taunt.Taunter = sender;
                break;
        }
    }

    /// <summary>
    /// The status rows of a hit on this unit, after its damage: the crowd-control rows whose trigger index is the
    /// hitting object's on-hit counter, then every debuff row. Answers the crowd-control bits of the rows that
    /// matched, taken or not. A dead unit takes nothing.
    /// </summary>
    public ECrowdControlType ApplyHitRows(List<CrowdControl>? crowdControls, List<DeBuff>? deBuffs, int onHitCount,
        IStatusHost? caster, Vector3 particlePos)
    {
        var set = ECrowdControlType.None;
        if (_host.IsDead) return set;
        if (crowdControls != null)
        {
            for (int i = 0; i < crowdControls.Count; i++)
            {
                var row = crowdControls[i];
                if (row.TriggerParticleIndex != onHitCount) continue;
                ApplyCrowdControl(row, caster, particlePos);
                set |= (ECrowdControlType)row.CrowdControlType;
            }
        }
        if (deBuffs != null)
        {
            for (int i = 0; i < deBuffs.Count; i++) ApplyDeBuff(deBuffs[i], caster);
        }
        return set;
    }

    public void ReleaseFromSleep() => sleep?.ReleaseFromState();

    public void ReleaseFromMindControl() => mindControl?.ReleaseFromState();

    /// <summary>Ends every crowd control; buffs and debuffs stay.</summary>
    public void Cleanse()
    {
        for (int i = 0; i < crowdControlEffectBases.Count; i++)
        {
            if (crowdControlEffectBases[i].InStatus) crowdControlEffectBases[i].ReleaseFromState();
        }
    }

    /// <summary>Ends every effect: at death, at a new set-up, and when a player-versus-player fight is prepared.</summary>
    public void ReleaseFromAllDurableEffects()
    {
        for (int i = 0; i < durableEffectBases.Count; i++)
        {
            if (durableEffectBases[i].InStatus) durableEffectBases[i].ReleaseFromState();
        }
    }
}
