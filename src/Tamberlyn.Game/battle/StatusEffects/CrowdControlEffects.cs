namespace Tamberlyn.Game.Battle;

/// <summary>A stunned unit casts nothing, does not move and does not turn.</summary>
public class Stun : DurableEffectBase
{
    protected override void getInToState()
    {
        base.getInToState();
        entity?.ShowStunMarker(true);
        entity?.CancelSkill();
        entity?.StopMoving();
        entity?.SetIdle();
    }

    public override void ReleaseFromState()
    {
        if (!InStatus) return;
        base.ReleaseFromState();
        if (entity == null) return;
        entity.ShowStunMarker(false);
        if (!entity.IsDead) entity.SetIdle();
        entity.ResumeMoving();
    }
}

/// <summary>A sleeping unit stops what it does until the effect ends.</summary>
public class Sleep : DurableEffectBase
{
    protected override void getInToState()
    {
        base.getInToState();
        entity?.CancelSkill();
        entity?.StopMoving();
        entity?.SetIdle();
    }

    public override void ReleaseFromState()
    {
        if (!InStatus) return;
        base.ReleaseFromState();
        if (entity == null) return;
        if (!entity.IsDead) entity.SetIdle();
        entity.ResumeMoving();
    }
}

/// <summary>The unit fights for the side of <see cref="MindController"/> while the effect lasts.</summary>
public class MindControl : DurableEffectBase
{
    public IStatusHost? MindController;
    public EAlignmentEnum OriginalAlignment;

    public void SetState(float duration, IStatusHost? senderEntity)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || entity == null) return;
        // A second application keeps the side the unit had before the first.
        if (!InStatus) OriginalAlignment = entity.Alignment;
        if (senderEntity != null) entity.Alignment = senderEntity.Alignment;
        entity.ClearTarget();
        MindController = senderEntity;
        base.SetState(duration, 0);
    }

    public override void ReleaseFromState()
    {
        if (!InStatus) return;
        base.ReleaseFromState();
        if (entity == null) return;
        entity.Alignment = OriginalAlignment;
        entity.ClearTarget();
    }
}

public class Taunt : DurableEffectBase
{
    public IStatusHost? Taunter;
}

/// <summary>
/// Knock-back and pull carry movements that no skill of the game starts: a unit carries them, releases them with
/// everything else, and refuses crowd control while one is on.
/// </summary>
public class KnockBack : DurableEffectBase
{
    public float distance = 2;
}

/// <inheritdoc cref="KnockBack"/>
public class Pull : DurableEffectBase;

public class Fear : DurableEffectBase;

/// <summary>A silenced unit casts no spells.</summary>
public class Silence : DurableEffectBase;

public class Root : DurableEffectBase;

public class Slow : DurableEffectBase;

public class Peace : DurableEffectBase;

public class SwitchCrowdControl : DurableEffectBase;
