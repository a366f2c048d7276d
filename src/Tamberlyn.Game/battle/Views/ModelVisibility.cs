namespace Tamberlyn.Game.Battle;

/// <summary>
/// Keeps hidden models from staying hidden. A hiding cast hides its unit's model; when the cast is cancelled rather
/// than finished (a stun, a new stage), or when it finishes during sleep mode, nothing else would show it again.
/// </summary>
public static class ModelVisibility
{
    /// <summary>A hiding cast was cancelled: the model comes back at once.</summary>
    public static void OnHidingCastCancelled(ModelEffect? model) => model?.ShowModel();

    /// <summary>
    /// Sleep mode ends: every unit whose model is not hidden by a cast in progress shows its model again.
    /// </summary>
    public static void OnSleepModeLeft<T>(IReadOnlyList<T> units, Func<T, bool> isInHiddenCast, Func<T, ModelEffect?> modelOf)
    {
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!isInHiddenCast(unit)) modelOf(unit)?.ShowModel();
        }
    }
}
