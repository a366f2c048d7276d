using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// The party on the field matches the party the player chose: one pooled unit per active hero at its place, bound to
// the mode's frames; then the pet. And the short showcase of a hero a stage report granted.
public sealed partial class InGameManager
{
    private static readonly Vector3[] PartyPositions =
        [new(-5f, 0.2f, 0), new(-7f, 0.2f, 0), new(-8.5f, 0.2f, 0), new(-9.5f, 0.2f, 0)];
    private static readonly Vector3[] PvPPartyPositions =
        [new(-6.75f, 0.2f, 0), new(-7.55f, 0.4f, 0), new(-8.7f, 0.2f, 0), new(-9.65f, 0.33f, 0)];
    private static readonly Vector3 PetPosition = new(-7.9f, 0, 0);

    private readonly List<EntityBase> leftOver = new(8);
    private int prevActiveCharCount;
    private List<CharacterData>? newCharacterDataList;
    private bool isShowingNewCharacter;

    /// <summary>The hero being shown by the new-hero showcase, or null.</summary>
    public ECharacterType? ShowcasedHero { get; private set; }

    /// <summary>The showcase's two lines: the hero's greeting and its description.</summary>
    public string ShowcaseSpeech { get; private set; } = "";
    public string ShowcaseDescription { get; private set; } = "";

    private void loadPlayerCharacters(int currentStage)
    {
        NetLocalDBManager? db = Db;
        if (db is null) return;
        db.SetActiveCharacters();
        IReadOnlyList<CharacterDataObscured> active = db.ActiveCharacters;
        int n = active.Count;
        if (HasGameModeChanged)
        {
            db.CalculateIndividualStatusBase();
            db.CalculatePartyStatusBase();
        }
        Screens.ToggleFrame(n);

        List<EntityBase> players = epm.Players;
        while (players.Count < n) players.Add(epm.GetObject());
        if (players.Count > n) DropUnitsOfBenchedHeroes(players, active, n);

        for (int i = 0; i < n; i++)
        {
            CharacterDataObscured hero = active[i];
            EntityBase unit = players[i];
            CharacterBaseObscured? row = db.GetCharacterBase(hero.CharacterType);
            var type = (ECharacterType)(row?.CharacterType ?? hero.CharacterType);
            unit.SetGameMode(gameMode);
            unit.SetSpawnIndex(0);
            unit.SetPlayerType(EPlayerType.Player);
            unit.SetModel(type, true);
            unit.SetSkeletonRendererValid(true);
            if (i < PartyPositions.Length)
                unit.Transform.Position = gameMode == GameMode.PvP ? PvPPartyPositions[i] : PartyPositions[i];
            AddCameraTarget(unit);
            unit.SetData(hero);
            if (HasGameModeChanged || gameMode != GameMode.Normal || n != prevActiveCharCount || unit.AvailableCombatSkills.Count == 0)
            {
                unit.SetPlayerSkillData();
                unit.RecalculateBaseCombatStatus();
            }
            unit.HitPoint.Revive(1.0);
            unit.Alignment = EAlignmentEnum.Lawful;
            unit.Initialize();
            unit.LookAt(ConstantVars.RightEnd);
            unit.StopWeaponTrail();
            unit.SetIdle();
            int frame = (int)hero.SlotIndex - 1;
            if (gameMode == GameMode.Normal) Screens.SetPartyFrame(unit, frame);
            else unit.ResetCoolDown();
            // The damage meter measures the slot from here, with the hero's portrait on its bar.
            unit.DamageMeter.CalculateDamageMeter(frame, unit.CombatTime, 0);
            unit.DamageMeter.ChangeEntityPortraitOnly(unit);
            if (HasGameModeChanged || gameMode != GameMode.Normal)
            {
                unit.ResetUltimate();
                unit.UsingSkillDone();
            }
        }
        Screens.CheckLevelUpAll(false);

        // Units handed back meanwhile leave the party list too.
        leftOver.Clear();
        for (int i = 0; i < players.Count; i++)
            if (!epm.Entities.Contains(players[i])) leftOver.Add(players[i]);
        for (int i = 0; i < leftOver.Count; i++)
        {
            players.Remove(leftOver[i]);
            epm.PutObject(leftOver[i]);
        }

        PlacePet(db);
        prevActiveCharCount = n;
    }

    /// <summary>Gives back the units of heroes no longer in the party (or, failing that, the last ones) until n are left.</summary>
    private void DropUnitsOfBenchedHeroes(List<EntityBase> players, IReadOnlyList<CharacterDataObscured> active, int n)
    {
        leftOver.Clear();
        for (int i = 0; i < players.Count; i++)
            if (!IsActiveHero(active, players[i].CharacterData.Id)) leftOver.Add(players[i]);
        if (leftOver.Count == 0) leftOver.AddRange(players);
        for (int i = 0; i < leftOver.Count && players.Count > n; i++)
        {
            players.Remove(leftOver[i]);
            epm.PutObject(leftOver[i]);
        }
    }

    private static bool IsActiveHero(IReadOnlyList<CharacterDataObscured> active, string id)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].Id == id) return true;
        return false;
    }

    private void PlacePet(NetLocalDBManager db)
    {
        PetEntityBase? pet = epm.PetEntityBase;
        if (pet is null) return;
        ItemInstanceObscured? equipped = db.EquippedPetInstance;
        if (equipped is not null)
        {
            pet.Transform.EulerAngles = Vector3.Zero;
            BattleSetup.DressPet(pet, equipped, EAlignmentEnum.Lawful);
            if (HasGameModeChanged || gameMode != GameMode.Normal) pet.ResetUltimate();
        }
        pet.Transform.Position = PetPosition;
        pet.MoveTo(PetPosition, 0.5f);
        pet.LookAt(ConstantVars.RightEnd);
        pet.SetModelZDepth();
        pet.StopWeaponTrail();
    }

    /// <summary>Shows the first hero the last report granted: its class's scene, model with its class weapon, and texts.</summary>
    private void showNewCharacter()
    {
        if (newCharacterDataList is not { Count: > 0 } granted) return;
        var type = (ECharacterType)granted[0].CharacterType;
        int weaponId = type switch
        {
            ECharacterType.Actor_Wa => 20,
            ECharacterType.Actor_So => 40,
            ECharacterType.Actor_Ar => 60,
            _ => 0,
        };
        ShowcasedHero = type;
        string name = type.ToName();
        ShowcaseSpeech = Localization.Get(name + "_NewCharSpeech");
        ShowcaseDescription = Localization.Get(name + "_NewCharDesc");
        View.ShowNewCharacter(type, weaponId);
        Sounds.PlayNewCharacter();
    }

    private void hideNewCharacter()
    {
        ShowcasedHero = null;
        View.HideNewCharacter();
    }
}
