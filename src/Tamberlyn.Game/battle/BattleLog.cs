namespace Tamberlyn.Game.Battle;

/// <summary>What a battle log entry records.</summary>
public enum BattleEventKind : byte
{
    /// <summary>A unit starts a skill (Skill = its id).</summary>
    Cast,
    /// <summary>A unit's hit points change (Amount, negative for harm).</summary>
    Hit,
    Death,
    /// <summary>A unit joins combat.</summary>
    EnterCombat,
    /// <summary>A wave or fight is decided (Value = the outcome code its decider logs).</summary>
    Outcome,
}

/// <summary>One entry of the battle log. Units are named by their pool number (<see cref="EntityBase.UnitId"/>), -1 for none.</summary>
public readonly record struct BattleEvent(int Frame, double GameTime, BattleEventKind Kind, int Unit, int Other, int Skill, double Amount);

/// <summary>
/// The battle's event log: casts, hits with amounts, deaths, combat entries and outcomes, in order. It is off by
/// default; when on it writes into a preallocated ring (the oldest entries give way), so logging never allocates.
/// Two runs with the same seed and step give the same entries.
/// </summary>
public sealed class BattleLog
{
    private BattleEvent[] ring = [];
    private long written;

    public bool Enabled { get; private set; }

    /// <summary>Entries written since the last <see cref="Enable"/>, also those the ring has overwritten.</summary>
    public long Written => written;

    /// <summary>Entries still held (at most the capacity).</summary>
    public int Count => (int)Math.Min(written, ring.Length);

    public void Enable(int capacity = 4096)
    {
        if (ring.Length != capacity) ring = new BattleEvent[Math.Max(1, capacity)];
        written = 0;
        Enabled = true;
    }

    public void Disable() => Enabled = false;

    public void Clear() => written = 0;

    /// <summary>The i-th held entry, oldest first.</summary>
    public BattleEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            var start = written <= ring.Length ? 0 : written - ring.Length;
            return ring[(int)((start + index) % ring.Length)];
        }
    }

    public void Add(BattleEventKind kind, int unit, int other, int skill, double amount)
    {
        if (!Enabled) return;
        ring[(int)(written % ring.Length)] = new BattleEvent(Tamberlyn.Engine.Time.FrameCount, Tamberlyn.Engine.Time.GameTime, kind, unit, other, skill, amount);
        written++;
    }

    /// <summary>Copies the held entries, oldest first (for tests and comparisons; allocates).</summary>
    public BattleEvent[] ToArray()
    {
        var copy = new BattleEvent[Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = this[i];
        return copy;
    }
}
