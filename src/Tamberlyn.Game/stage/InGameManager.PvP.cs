/*
 * Stages a PvP fight on the enemy side and holds it until the countdown ends. createPvPEnemies
 * turns the opponent's records into units in epm.EnemyPlayers, reusing those already there, and
 * places the enemy pet. startPvPCount then runs as a coroutine with IsPvPCountLoading set; while
 * that flag is true the combat pass and the mode panel's frame update return early. Its steps show
 * a text and refill the units through ensurePvPDataIsCorrect, and its end puts everyone into
 * combat. The scratch list leftOver is shared with the party setup, so it is cleared before use.
 */
using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>The PvP battle panel: besides the frame update it shows the start countdown.</summary>
public interface IPvPCountPanel : IModeLifePanel
{
    /// <summary>
    /// Receives each countdown text, and "" once the fight starts.
    /// </summary>
    void SetPvPCountText(string value);
}

// A PvP fight: the opponent's party is a copy of another player's heroes and pet, simulated here. A 3-2-1 countdown
// holds everyone still at full strength; "Fight!" lets them go.
public sealed partial class InGameManager
{
    public static string FightText => ConstantVars.Localized.PvPCount_Fight;

    private static readonly Vector3[] PvPEnemyPositions =
    [
        new(-0.15f, 0.2f, 0), new(0.6f, 0.4f, 0), new(1.73f, 0.2f, 0), new(2.65f, 0.33f, 0),
    ];
    private static readonly Vector3 PvPEnemyPetPosition = new(1.3f, 0, 0);
    private static readonly Vector3 FacingLeft = new(-10000, 0, 0);

    private RoutineHandle startPvPCoroutine;

    /// <summary>The countdown text last shown ("" when none).</summary>
    public string PvPCountText { get; private set; } = "";

    /// <summary>Builds the opponent's side from the opponent's records in the local database.</summary>
    public void createPvPEnemies()
    {
        // Without a database there are zero opponents, so units left in the enemy list count as
        // surplus and go back below.
        NetLocalDBManager? db = Db;
        List<CharacterDataObscured> opponents = db?.PvPCharacterDatas ?? [];
        int n = opponents.Count;
        List<EntityBase> enemies = epm.EnemyPlayers;

        while (enemies.Count < n) enemies.Add(epm.GetObject());
        if (enemies.Count > n)
        {
            leftOver.Clear();
            // Units whose type no opponent has go first. If every unit matches, all become
            // candidates, and the loop below stops once n remain: with 4 units and 3 opponents
            // only the first is given back.
            for (int i = 0; i < enemies.Count; i++)
                if (!IsOpponentKind(opponents, enemies[i].CharacterType)) leftOver.Add(enemies[i]);
            if (leftOver.Count == 0) leftOver.AddRange(enemies);
            for (int i = 0; i < leftOver.Count && enemies.Count > n; i++)
            {
                EntityBase unit = leftOver[i];
                unit.ReturnModel();
                enemies.Remove(unit);
                epm.PutObject(unit);
            }
            leftOver.Clear();
        }

        for (int i = 0; i < n; i++)
        {
            CharacterDataObscured hero = opponents[i];
            EntityBase unit = enemies[i];
            epm.AddEntity(unit);
            // The body runs only when n > 0, which needs a non-null db. Without a base row the
            // record's own type is used.
            long kind = db!.GetCharacterBase(hero.CharacterType)?.CharacterType ?? hero.CharacterType;
            unit.SetGameMode(gameMode);
            unit.SetSpawnIndex(0);
            unit.SetPlayerType(EPlayerType.NonPlayerPvP);
            unit.SetModel((ECharacterType)(int)kind, true);
            unit.SetSkeletonRendererValid(true);
            unit.SetPartyFrame(null);
            // A fifth or later opponent has no place in the table and keeps the position its unit
            // already had.
            if (i < PvPEnemyPositions.Length) unit.Transform.Position = PvPEnemyPositions[i];
            unit.SetData(hero);
            // The unit may come from an earlier fight, so old skills go before the new ones are
            // set; the stats are recalculated next, and only then are the hit points refilled.
            unit.ClearSkillData();
            unit.SetEnemyPlayerSkillData();
            unit.RecalculateBaseCombatStatus();
            unit.HitPoint.Revive(1.0);
            unit.ResetCoolDown();
            unit.ResetUltimate();
            unit.Alignment = EAlignmentEnum.Chaotic;
            unit.Initialize();
            unit.LookAt(FacingLeft);
            unit.StopWeaponTrail();
            unit.SetIdle();
        }

        // Units that left the registry on the way are not the opponent's.
        leftOver.Clear();
        // Collected first and removed afterwards, because removing inside this loop would shift
        // the entries and skip some.
        for (int i = 0; i < enemies.Count; i++)
            if (!epm.Entities.Contains(enemies[i])) leftOver.Add(enemies[i]);
        for (int i = 0; i < leftOver.Count; i++)
        {
            leftOver[i].ReturnModel();
            enemies.Remove(leftOver[i]);
            // A unit already in the pool must not be handed back twice.
            if (!leftOver[i].InPool) epm.PutObject(leftOver[i]);
        }
        leftOver.Clear();

        PetEntityBase? pet = epm.PvPEnemyPetEntityBase;
        if (pet is null) return;
        ItemInstanceObscured? petItem = db?.PvPEnemyPet;
        // A type of -1 counts as no pet to dress, yet the pet object is still placed below.
        if (petItem is not null && petItem.CharacterType != -1)
        {
            pet.Transform.Rotation = Quaternion.Identity;
            BattleSetup.DressPet(pet, petItem, EAlignmentEnum.Chaotic);
        }
        pet.Transform.Position = PvPEnemyPetPosition;
        pet.MoveTo(PvPEnemyPetPosition, 0.5f);
        pet.LookAt(Vector3.Zero);
        pet.SetModelZDepth();
        pet.StopWeaponTrail();
    }

    private static bool IsOpponentKind(List<CharacterDataObscured> opponents, ECharacterType type)
    {
        for (int i = 0; i < opponents.Count; i++)
            if (opponents[i].CharacterType == (long)type) return true;
        return false;
    }

    /// <summary>The start countdown on game time: "3", "2", "1", "Fight!", a second each, then everyone fights.</summary>
    public IEnumerator startPvPCount()
    {
        IsPvPCountLoading = true;
        List<EntityBase> units = epm.Entities;
        // The per-frame pass keeps moving units during the countdown, so the flag alone would not
        // hold them still.
        for (int i = 0; i < units.Count; i++) units[i].StopMoving();

        yield return countStep("3");
        yield return countStep("2");
        yield return countStep("1");
        setPvPCountText(FightText);
        ensurePvPDataIsCorrect();
        ModeSounds.PlayPvPStart();
        yield return oneSecond;

        setPvPCountText("");
        units = epm.Entities;
        for (int i = 0; i < units.Count; i++)
        {
            // A unit may have returned to the pool during the waits.
            if (units[i].InPool) continue;
            units[i].SetCombat(true);
            units[i].ResumeMoving();
        }
        PetEntityBase? pet = epm.PetEntityBase;
        if (pet is not null && pet.SceneObject.ActiveInHierarchy) pet.SetCombat(true);
        PetEntityBase? enemyPet = epm.PvPEnemyPetEntityBase;
        if (enemyPet is not null && enemyPet.SceneObject.ActiveInHierarchy) enemyPet.SetCombat(true);
        // Cleared only after units and pets are in combat, so the first combat pass finds both
        // sides ready.
        IsPvPCountLoading = false;
        startPvPCoroutine = RoutineHandle.None;
    }

    private WaitForSeconds countStep(string text)
    {
        // Not an iterator: text, refill and sound happen at the call, and the caller yields the
        // returned wait.
        setPvPCountText(text);
        ensurePvPDataIsCorrect();
        ModeSounds.PlayPvPCount();
        return oneSecond;
    }

    private void setPvPCountText(string text)
    {
        PvPCountText = text;
        (panels[(int)GameMode.PvP] as IPvPCountPanel)?.SetPvPCountText(text);
    }

    /// <summary>PvP mode, and every live unit at full strength with no lasting effect.</summary>
    public void ensurePvPDataIsCorrect()
    {
        gameMode = GameMode.PvP;
        List<EntityBase> units = epm.Entities;
        for (int i = 0; i < units.Count; i++)
        {
            // Dead units are not skipped, so they are refilled too.
            EntityBase unit = units[i];
            if (unit.InPool) continue;
            unit.RecalculateBaseCombatStatus();
            unit.ReleaseFromAllDurableEffects();
            unit.HitPoint.Revive(1.0);
        }
    }

    /// <summary>The player left the fight: the countdown, if one runs, stops where it is.</summary>
    public void CancelPvP()
    {
        // A countdown that reached its end has reset the handle, so a later call does nothing.
        if (!startPvPCoroutine.IsRunning) return;
        startPvPCoroutine.Stop();
        startPvPCoroutine = RoutineHandle.None;
    }
}
