using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A unit's cool-down clock: skill id to remaining seconds, counted down every frame in game time. The clock visits
/// its own id list, not the map, so a cool-down may change while the clock runs; the list is rebuilt only when a
/// loadout is built.
/// </summary>
public sealed class EntitySkillCoolTimer : Component
{
    // Skill id to a slot of the remaining times; slots follow the order the ids came in.
    private readonly Dictionary<int, int> slotOf = new();
    private float[] left = new float[8];
    private readonly List<int> skillCoolTimerKeys = new();
    private int[] countedSlots = new int[8];
    // How many slots the clock counts (the key list's length, kept beside the arrays the frame reads).
    private int counted;

    public IReadOnlyList<int> Keys => skillCoolTimerKeys;

    /// <summary>Registers a skill with its first remaining time; a skill already registered is left as it is.</summary>
    public void Add(int skillId, float time)
    {
        if (!slotOf.ContainsKey(skillId)) left[NewSlot(skillId)] = time;
    }

    /// <summary>Sets the remaining time (an id not registered is stored but not counted down).</summary>
    public void MarkAsUsed(int skillId, float coolDown)
    {
        if (!slotOf.TryGetValue(skillId, out var slot)) slot = NewSlot(skillId);
        left[slot] = coolDown;
    }

    public bool IsOnCoolDown(SkillData skill) => slotOf.TryGetValue(skill.SkillId, out var slot) && left[slot] > 0f;

    public float GetCoolTime(SkillData skill) => slotOf.TryGetValue(skill.SkillId, out var slot) ? left[slot] : 0f;

    public void ResetCoolDown()
    {
        for (var i = 0; i < skillCoolTimerKeys.Count; i++) left[countedSlots[i]] = 0f;
    }

    public void ResetSkillCoolTimerKeys()
    {
        skillCoolTimerKeys.Clear();
        if (countedSlots.Length < slotOf.Count) countedSlots = new int[Math.Max(slotOf.Count, countedSlots.Length * 2)];
        foreach (var (id, slot) in slotOf)
        {
            countedSlots[skillCoolTimerKeys.Count] = slot;
            skillCoolTimerKeys.Add(id);
        }
        counted = skillCoolTimerKeys.Count;
    }

    public void Clear()
    {
        slotOf.Clear();
        skillCoolTimerKeys.Clear();
        counted = 0;
    }

    /// <summary>Counts every running cool-down down by the frame's game time; it may end slightly below 0.</summary>
    public void CustomUpdate(float deltaTime)
    {
        var slots = countedSlots;
        var times = left;
        for (var i = 0; i < counted; i++)
        {
            ref var t = ref times[slots[i]];
            if (t > 0f) t -= deltaTime;
        }
    }

    private int NewSlot(int skillId)
    {
        var slot = slotOf.Count;
        if (slot == left.Length) Array.Resize(ref left, slot * 2);
        slotOf[skillId] = slot;
        return slot;
    }
}
