using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>A value with a maximum that a unit spends or loses: hit points, mana.</summary>
public interface IResource
{
    double Current { get; set; }
    double Max { get; set; }
    double Percentage { get; set; }
    void Add(double value);
    bool CanCost(double cost);
    void Revive(double percentageParam);
}

/// <summary>
/// A resource on a unit's object: a current and a maximum value, every change clamped to 0..max. The bar that shows
/// the ratio is a view: it reads <see cref="Percentage"/> and <see cref="ShownFill"/>, the simulation never waits on it.
/// </summary>
public abstract class ResourceBase : Behaviour, IResource
{
    protected RoutineHandle regenRoutine;
    protected EntityBase? entityBase;
    protected double current;
    protected double max;
    protected double percentage;

    /// <summary>The fill the bar should show (the last ratio handed to <see cref="UpdateUI"/>).</summary>
    public double ShownFill { get; private set; } = 1.0;

    public double Current { get => current; set => current = value; }
    public double Max { get => max; set => max = value; }

    public double Percentage
    {
        get
        {
            percentage = max > 0 ? current / max : 0;
            return percentage;
        }
        set => percentage = value;
    }

    public EntityBase? Unit => entityBase;

    /// <summary>Ties the resource to its unit (the unit's creation does it).</summary>
    public void Bind(EntityBase unit) => entityBase = unit;

    public virtual void Add(double value)
    {
        current += value;
        if (current < 0) current = 0;
        else if (current > max) current = max;
        UpdateUI(Percentage);
    }

    public bool CanCost(double cost) => current > -cost;

    public virtual void Revive(double percentageParam) { }

    public virtual void UpdateUI(double valueInPercentage)
    {
        if (entityBase != null && ShownFill != valueInPercentage) ShownFill = valueInPercentage;
    }

    protected virtual System.Collections.IEnumerator regenerate()
    {
        yield return null;
    }
}

/// <summary>
/// A unit's hit points. A unit starts dead and lives from its first revival; only <see cref="Add(double, EntityBase?)"/>
/// brings damage, and the unit dies exactly when that call takes the value to 0.
/// </summary>
public sealed class HitPoint : ResourceBase
{
    private bool isDead = true;

    public bool IsDead => isDead;

    // The unit reads its life from its own field on every pass, so the flag is written there too.
    private void SetDead(bool value)
    {
        isDead = value;
        if (entityBase != null) entityBase.hitPointDead = value;
    }

    /// <summary>The bar is shown (false after death and during hiding casts).</summary>
    public bool CanvasVisible { get; private set; } = true;

    /// <summary>The bar's side colour: true for the player's heroes, false for everyone else.</summary>
    public bool PlayerColoured { get; private set; }

    public void SetSliderColor(EPlayerType type) => PlayerColoured = type == EPlayerType.Player;

    public void HideCanvas() => CanvasVisible = false;

    public void ShowCanvas() => CanvasVisible = true;

    public override void UpdateUI(double valueInPercentage)
    {
        base.UpdateUI(valueInPercentage);
        if (entityBase is { IsImportantBoss: true } boss) boss.OnBossBarChanged(valueInPercentage);
    }

    /// <summary>
    /// Changes the hit points by <paramref name="value"/> (negative harms) on behalf of <paramref name="sender"/>.
    /// A treasure box loses 9 % to 11 % of its maximum per harmful hit whatever the damage.
    /// </summary>
    public void Add(double value, EntityBase? sender)
    {
        if (isDead) return;
        if (value < 0 && entityBase is { PlayerType: EPlayerType.TreasureBox })
            value = max * -0.1 * GameRandom.Range(0.9f, 1.1f);
        entityBase?.LogHit(sender, value);
        base.Add(value);
        if (current <= 0)
        {
            current = 0;
            SetDead(true);
            HideCanvas();
            UpdateUI(1.0);
            entityBase?.Die(sender);
            return;
        }
        UpdateUI(Percentage);
    }

    /// <summary>Sets the maximum from the unit's stats and the value to <paramref name="valueInPercentage"/> of it; no bar update.</summary>
    public void RecalculateMax(double valueInPercentage)
    {
        max = entityBase?.GetMaxHitPoint() ?? max;
        current = valueInPercentage * max;
    }

    public override void Revive(double percentageParam)
    {
        SetDead(false);
        RecalculateMax(1.0);
        current = percentageParam * max;
        UpdateUI(Percentage);
    }

    /// <summary>Revives with a maximum that does not come from the unit's stats (raid bosses).</summary>
    public void Revive(double currentValue, double maxValue)
    {
        SetDead(false);
        max = maxValue;
        current = currentValue;
        UpdateUI(Percentage);
    }
}

/// <summary>Mana: regenerates 3 a second while its unit lives, once something starts it.</summary>
public sealed class ManaPoint : ResourceBase
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    protected override System.Collections.IEnumerator regenerate()
    {
        while (entityBase != null && !entityBase.IsDead)
        {
            Add(3);
            yield return OneSecond;
        }
    }
}
