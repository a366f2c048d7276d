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
    private readonly Dictionary<int, float> skillCoolTimer = new();
    private readonly List<int> skillCoolTimerKeys = new();

    public IReadOnlyList<int> Keys => skillCoolTimerKeys;

    /// <summary>Registers a skill with its first remaining time; a skill already registered is left as it is.</summary>
    public void Add(int skillId, float time) => skillCoolTimer.TryAdd(skillId, time);

    /// <summary>Sets the remaining time (an id not registered is stored but not counted down).</summary>
    public void MarkAsUsed(int skillId, float coolDown) => skillCoolTimer[skillId] = coolDown;

    public bool IsOnCoolDown(SkillData skill) => skillCoolTimer.TryGetValue(skill.SkillId, out var left) && left > 0f;

    public float GetCoolTime(SkillData skill) => skillCoolTimer.TryGetValue(skill.SkillId, out var left) ? left : 0f;

    public void ResetCoolDown()
    {
        for (var i = 0; i < skillCoolTimerKeys.Count; i++) skillCoolTimer[skillCoolTimerKeys[i]] = 0f;
    }

    public void ResetSkillCoolTimerKeys()
    {
        skillCoolTimerKeys.Clear();
        foreach (var id in skillCoolTimer.Keys) skillCoolTimerKeys.Add(id);
    }

    public void Clear()
    {
        skillCoolTimer.Clear();
        skillCoolTimerKeys.Clear();
    }

    /// <summary>Counts every running cool-down down by the frame's game time; it may end slightly below 0.</summary>
    public void CustomUpdate(float deltaTime)
    {
        for (var i = 0; i < skillCoolTimerKeys.Count; i++)
        {
            var id = skillCoolTimerKeys[i];
            var left = skillCoolTimer[id];
            if (left > 0f) skillCoolTimer[id] = left - deltaTime;
        }
    }
}
