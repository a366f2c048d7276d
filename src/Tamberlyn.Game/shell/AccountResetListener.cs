using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// What an account reset clears on the battle screen: the pooled units give their skin models back and forget their
/// skills, both pets are hidden, and the party frames are emptied. The next login sets all of it up again.
/// </summary>
public sealed class AccountResetListener : IAccountResetListener
{
    public void ReleasePooledUnits()
    {
        if (EntityPoolManager.Instance is not { } pool) return;
        foreach (var unit in pool.Entities)
        {
            unit.ReturnModel();
            unit.ClearSkillData();
        }
    }

    public void HidePets()
    {
        if (EntityPoolManager.Instance is not { } pool) return;
        pool.PetEntityBase?.SceneObject.SetActive(false);
        pool.PvPEnemyPetEntityBase?.SceneObject.SetActive(false);
    }

    public void ClearPartyFrames() => PartyFrameManager.Instance?.Clear();
}
