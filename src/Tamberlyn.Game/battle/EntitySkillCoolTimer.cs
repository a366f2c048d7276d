using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A unit's cool-down clock: skill id to remaining seconds, counted down every frame in game time. The clock counts
/// the slots registered when its key list was last made (only when a loadout is built), so a cool-down may change or
/// a skill be added while the clock runs.
/// </summary>
public sealed class EntitySkillCoolTimer : Component
{
    // One slot per skill id, in the order the ids came in: the id beside its remaining time, so the frame's count
    // down and a look-up (a loadout has a handful of skills) read one small array.
    private struct Slot
    {
        public int SkillId;
        public float Left;
    }

    private Slot[] slots = new Slot[8];
    private int slotCount;
    private readonly List<int> skillCoolTimerKeys = new();
    // How many slots the clock counts (the key list's length: the first slots, registered when the keys were made).
    private int counted;

    public IReadOnlyList<int> Keys => skillCoolTimerKeys;

    /// <summary>Registers a skill with its first remaining time; a skill already registered is left as it is.</summary>
    public void Add(int skillId, float time)
    {
        if (SlotOf(skillId) < 0) slots[NewSlot(skillId)].Left = time;
    }

    /// <summary>Sets the remaining time (an id not registered is stored but not counted down).</summary>
    public void MarkAsUsed(int skillId, float coolDown)
    {
        var slot = SlotOf(skillId);
        if (slot < 0) slot = NewSlot(skillId);
        slots[slot].Left = coolDown;
    }

    public bool IsOnCoolDown(SkillData skill) => SlotOf(skill.SkillId) is var slot and >= 0 && slots[slot].Left > 0f;

    public float GetCoolTime(SkillData skill) => SlotOf(skill.SkillId) is var slot and >= 0 ? slots[slot].Left : 0f;

    public void ResetCoolDown()
    {
        for (var i = 0; i < counted; i++) slots[i].Left = 0f;
    }

    public void ResetSkillCoolTimerKeys()
    {
        skillCoolTimerKeys.Clear();
        for (var i = 0; i < slotCount; i++) skillCoolTimerKeys.Add(slots[i].SkillId);
        counted = slotCount;
    }

    public void Clear()
    {
        slotCount = 0;
        skillCoolTimerKeys.Clear();
        counted = 0;
    }

    /// <summary>Counts every running cool-down down by the frame's game time; it may end slightly below 0.</summary>
    public void CustomUpdate(float deltaTime)
    {
        var all = slots;
        var n = counted;
        for (var i = 0; i < n && i < all.Length; i++)
        {
            ref var t = ref all[i].Left;
            if (t > 0f) t -= deltaTime;
        }
    }

    private int SlotOf(int skillId)
    {
        var all = slots;
        for (var i = 0; i < slotCount && i < all.Length; i++)
            if (all[i].SkillId == skillId) return i;
        return -1;
    }

    private int NewSlot(int skillId)
    {
        var slot = slotCount;
        if (slot == slots.Length) Array.Resize(ref slots, slot * 2);
        slots[slot].SkillId = skillId;
        slotCount++;
        return slot;
    }
}
