using System.Numerics;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// The set-up steps of each kind of unit, in the order a unit relies on: take a unit from the pool, give it its kind,
/// model, data, loadout and stats, revive it, place it. The stage start, the wave spawner and the PvP set-up place
/// their units through these.
/// </summary>
public static class BattleSetup
{
    /// <summary>Readies the controller for a battle of <paramref name="mode"/> at <paramref name="stage"/> (0 = the first).</summary>
    public static InGameManager BeginBattle(GameMode mode, int stage)
    {
        var igm = InGameManager.Instance!;
        igm.SetGameMode(mode);
        igm.SpawnIndex = 0;
        igm.StageInfo = new StageInfo { Stage = stage };
        igm.SetSceneLoading(false);
        igm.OnStageStarted();
        return igm;
    }

    /// <summary>Wave <paramref name="index"/> of the running stage stands on the field: its units carry the index.</summary>
    public static void BeginWave(int index)
    {
        var igm = InGameManager.Instance!;
        igm.SpawnIndex = index;
        igm.OnWaveSpawned();
    }

    /// <summary>A hero of the party, standing at <paramref name="position"/> facing the right end of the field.</summary>
    public static EntityBase SpawnHero(CharacterDataObscured data, Vector3 position)
    {
        var igm = InGameManager.Instance!;
        var epm = EntityPoolManager.Instance!;
        var unit = epm.GetObject();
        unit.SetGameMode(igm.GameMode);
        unit.SetSpawnIndex(0);
        unit.SetPlayerType(EPlayerType.Player);
        unit.SetModel((ECharacterType)(int)data.CharacterType, true);
        unit.SetSkeletonRendererValid(true);
        unit.SetData(data);
        unit.SetPlayerSkillData();
        unit.RecalculateBaseCombatStatus();
        unit.HitPoint.Revive(1.0);
        unit.Alignment = EAlignmentEnum.Lawful;
        unit.Transform.Position = position;
        unit.Initialize();
        unit.MoveTo(position, 0.5f);
        unit.LookAt(ConstantVars.RightEnd);
        unit.StopWeaponTrail();
        unit.SetIdle();
        if (!epm.Players.Contains(unit)) epm.Players.Add(unit);
        return unit;
    }

    /// <summary>The active party of the store, placed in a column left of <paramref name="front"/>.</summary>
    public static void SpawnParty(NetLocalDBManager store, Vector3 front)
    {
        var party = store.ActiveCharacters;
        for (var i = 0; i < party.Count; i++)
            SpawnHero(party[i], front + new Vector3(-1.2f * i, i % 2 == 0 ? 0.4f : -0.1f, 0));
    }

    /// <summary>A monster of <paramref name="kind"/> and <paramref name="rank"/> for <paramref name="stage"/>, standing at <paramref name="position"/>.</summary>
    public static EntityBase SpawnMonster(ECharacterType kind, ENpcType rank, int stage, Vector3 position)
    {
        var igm = InGameManager.Instance!;
        var epm = EntityPoolManager.Instance!;
        var unit = epm.GetObject();
        unit.SetGameMode(igm.GameMode);
        unit.SetSpawnIndex(igm.SpawnIndex);
        unit.SetPlayerType(EPlayerType.NonPlayer);
        unit.SetModel(kind, false);
        unit.SetSkeletonRendererValid(true);
        unit.SetData(stage, rank, false);
        unit.HitPoint.Revive(1.0);
        unit.Alignment = EAlignmentEnum.Chaotic;
        unit.Initialize();
        unit.Transform.Position = position;
        unit.MoveTo(position, 0.5f);
        unit.LookAtRightDirection();
        unit.SetIdle();
        if (!epm.EnemyPlayers.Contains(unit)) epm.EnemyPlayers.Add(unit);
        return unit;
    }

    /// <summary>
    /// <paramref name="count"/> monsters of a map's monster set (its main set, in order, repeated as needed), in
    /// rows of three from <paramref name="first"/> rightwards.
    /// </summary>
    public static void SpawnMonsterSet(NetLocalDBManager store, int mapType, int count, int stage, Vector3 first)
    {
        var set = store.MapMonsterRelations.TryGetValue(mapType, out var relation) ? relation.MainSet : null;
        if (set == null || set.Count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var row = i % 3;
            var position = first + new Vector3(1.1f * (i / 3) + 0.3f * row, 0.5f - 0.35f * row, 0);
            SpawnMonster((ECharacterType)set[i % set.Count], ENpcType.Normal, stage, position);
        }
    }

    /// <summary>The player's pet at its place behind the party, when one is equipped.</summary>
    public static PetEntityBase? SpawnPet(NetLocalDBManager store, Vector3 position)
    {
        var epm = EntityPoolManager.Instance!;
        var pet = epm.PetEntityBase;
        var item = store.EquippedPetInstance;
        if (pet == null || item == null) return null;
        DressPet(pet, item, EAlignmentEnum.Lawful);
        pet.Transform.Position = position;
        pet.MoveTo(position, 0.5f);
        pet.LookAt(ConstantVars.RightEnd);
        pet.SetModelZDepth();
        return pet;
    }

    /// <summary>The pool's pet becomes <paramref name="item"/> on <paramref name="side"/>: its model, data and stats, shown and ready.</summary>
    public static void DressPet(PetEntityBase pet, ItemInstanceObscured item, EAlignmentEnum side)
    {
        pet.SetModel((ECharacterType)(int)item.CharacterType, false);
        pet.Alignment = side;
        pet.SceneObject.SetActive(true);
        pet.SetData(item);
        pet.RecalculateBaseCombatStatus();
        pet.Initialize();
    }

    /// <summary>Takes every unit off the field and back into the pool.</summary>
    public static void ClearField()
    {
        var epm = EntityPoolManager.Instance!;
        for (var i = epm.Entities.Count - 1; i >= 0; i--)
        {
            var unit = epm.Entities[i];
            unit.ReturnModel();
            epm.PutObject(unit);
        }
        epm.Players.Clear();
        epm.EnemyPlayers.Clear();
    }
}
