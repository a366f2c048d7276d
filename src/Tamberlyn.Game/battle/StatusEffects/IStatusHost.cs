namespace Tamberlyn.Game.Battle;

/// <summary>How a status effect's text is drawn over its unit.</summary>
public enum StatusTextStyle
{
    /// <summary>The small grey style of "Miss" and "Block".</summary>
    Miss,
    /// <summary>The large style of skill damage ("Dmg Up!", "Hp Up!").</summary>
    SkillDamage,
}

/// <summary>
/// What a status effect needs of the unit that carries it. The battle unit implements it; tests use a small fake.
/// Keeping the effects on this seam lets them run without a whole unit set up.
/// </summary>
public interface IStatusHost
{
    /// <summary>The unit's side; mind control swaps it for the effect's length.</summary>
    EAlignmentEnum Alignment { get; set; }

    /// <summary>A dash is under way: crowd control does not take.</summary>
    bool IsMovingFast { get; }

    bool IsDead { get; }

    /// <summary>Aborts the cast in progress, if any.</summary>
    void CancelSkill();

    void StopMoving();

    void ResumeMoving();

    /// <summary>Plays the idle animation.</summary>
    void SetIdle();

    /// <summary>Forgets the enemy the unit faces.</summary>
    void ClearTarget();

    /// <summary>Shows or hides the stun marker over the unit, when it has one.</summary>
    void ShowStunMarker(bool visible);

    /// <summary>A floating text over the unit (nothing in sleep mode).</summary>
    void ShowStatusText(string text, StatusTextStyle style, float fontSize, float heightOffset);
}
