using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A buff that can also be instant: applied with a length of 0 it stays on without a timer until it is released
/// (at death or the next set-up).
/// </summary>
public abstract class InstantCapableBuff : DurableEffectBase
{
    protected bool isInstant;

    public bool IsInstant => isInstant;

    public override void Initialize(IStatusHost host)
    {
        base.Initialize(host);
        isInstant = false;
    }

    public override void SetState(float duration, float percentage)
    {
        if (duration != 0)
        {
            base.SetState(duration, percentage);
        }
        else
        {
            isInstant = true;
            InStatus = true;
            Percentage = percentage;
        }
        AfterApplied();
    }

    /// <summary>Runs after every application, timed or instant.</summary>
    protected virtual void AfterApplied() { }

    public override void ReleaseFromState()
    {
        isInstant = false;
        base.ReleaseFromState();
    }
}

/// <summary>Raises the carrier's hits: the physical buff for non-spells, the magical one for spells.</summary>
public abstract class DamageBuff : InstantCapableBuff
{
    public static string DamageUpText => ConstantVars.Localized.DmgUp;

    protected DamageBuff() => textMessage = DamageUpText;

    protected override void AfterApplied() =>
        entity?.ShowStatusText(DamageUpText, StatusTextStyle.SkillDamage, 52, 15);

    /// <summary>The factor the carrier's hits take while the buff is on: at least 1.</summary>
    public float HitFactor => InStatus ? Math.Max(1f, 1f + Percentage) : 1f;
}

public class PhysicalDamageBuff : DamageBuff;

public class MagicalDamageBuff : DamageBuff;

public class EvasionBuff : InstantCapableBuff;

/// <summary>While on, the carrier's accuracy when it attacks is accuracy × (1 + <see cref="DurableEffectBase.Percentage"/>).</summary>
public class AccuracyBuff : DurableEffectBase;

/// <summary>While on, the carrier's armour class when it is hit is scaled by 1 + <see cref="DurableEffectBase.Percentage"/>.</summary>
public class ArmorClassBuff : DurableEffectBase;

/// <summary>While on, the carrier's magic resistance when it is hit is scaled by 1 + <see cref="DurableEffectBase.Percentage"/>.</summary>
public class MagicResistanceBuff : DurableEffectBase;

public class AttackSpeedBuff : DurableEffectBase;

public class CritRateBuff : DurableEffectBase;

/// <summary>
/// Multiplies the carrier's next damaging hit by min(4, 1 + <see cref="DurableEffectBase.Percentage"/>), then goes off.
/// Switched on without a timer; blocked hits on a shielded ally add to it.
/// </summary>
public class InstantDamageBuff : DurableEffectBase
{
    public const float MaxFactor = 4f;

    public void SetState(float value)
    {
        InStatus = true;
        Percentage += value;
    }

    public float HitFactor => InStatus ? Math.Min(MaxFactor, 1f + Percentage) : 1f;
}

/// <summary>Hits on the carrier are blocked; <see cref="Sender"/> is the unit that shields it.</summary>
public class PartyBlock : DurableEffectBase
{
    public IStatusHost? Sender;

    /// <summary>Switches the effect on for <paramref name="duration"/> seconds on behalf of <paramref name="sender"/>.</summary>
    public void SetState(float duration, IStatusHost? sender)
    {
        SetState(duration, 0);
        Sender = sender;
    }
}

/// <summary>While on with a living <see cref="Sender"/>, hits on the carrier go to the sender.</summary>
public class Intercept : DurableEffectBase
{
    public IStatusHost? Sender;

    /// <summary>Switches the effect on for <paramref name="duration"/> seconds on behalf of <paramref name="sender"/>.</summary>
    public void SetState(float duration, IStatusHost? sender)
    {
        SetState(duration, 0);
        Sender = sender;
    }
}

public class Thorns : DurableEffectBase
{
    public IStatusHost? Sender;
}

public class LifeSteal : DurableEffectBase;

public class Shield : DurableEffectBase;

public class Immune : DurableEffectBase;
