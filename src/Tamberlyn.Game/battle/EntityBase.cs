using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// One unit on the battlefield: a hero of the party, a monster or boss, a treasure box, an opponent's hero, or (as
/// <see cref="PetEntityBase"/>) a pet. Units are pooled and never destroyed during play; the stage controller sets a
/// unit up for one kind, drives it with <see cref="MoveUpdate"/> every frame and <see cref="CustomFixedUpdate"/> every
/// combat step, and the pool takes it back. What a unit does is decided here; its model, bar and texts are a view.
/// </summary>
/// <remarks>The unit is split by concern: set-up and model here, stats, loadout, movement and combat step, targets
/// and the cast in the other parts of this class.</remarks>
public partial class EntityBase : Behaviour
{
    public const ECharacterType NoCharacter = (ECharacterType)(-1);

    /// <summary>The unit's number in its pool (stable for the run); names it in the battle log.</summary>
    public int UnitId { get; internal set; }

    /// <summary>In the pool's queue.</summary>
    internal bool InPool;

    private EAlignmentEnum alignment;

    /// <summary>The unit's side; a change is counted in <see cref="SideChanges"/>, which the pool's side lists follow.</summary>
    public EAlignmentEnum Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value) return;
            alignment = value;
            // Engines run side by side in one process (tests); a lost count would leave a pool's side lists stale.
            Interlocked.Increment(ref SideChanges);
        }
    }

    /// <summary>How many times any unit of any engine changed sides (a pool rebuilds its lists of units by side when it
    /// moved; another engine's change only costs it one rebuild).</summary>
    internal static int SideChanges;
    public bool IsAutoSkillEnabled;
    protected bool isInCombat;
    protected float combatTime;
    protected readonly Dictionary<int, float> activeSkillAmplifier = new();

    public EntityBase? CurrentTarget;
    protected Vector3 deathDamagePos;

    protected ModelEffect? modelEffect;
    protected SceneObject? model;
    protected SkeletonAnimation? skeletonAnimation;
    public ECharacterType CharacterType = NoCharacter;
    public ECharacterType CharacterSkinType = NoCharacter;

    protected bool hasArrived;
    protected bool canMove;
    protected bool isMoving;
    protected Vector3 targetPos;
    protected bool isLookingAtRight;
    protected float arrivalDistance = 0.5f;
    /// <summary>A quarter of the model's width; enters every reach test.</summary>
    public float ExtentsX = 0.2f;
    /// <summary>Half the model's height.</summary>
    public float ExtentsY = 0.7f;
    /// <summary>The model's rotation about y (0 faces right, 180 left), kept beside the transform.</summary>
    protected float modelRotationY;

    protected bool hasPlayerTypeChanged;
    protected EPlayerType playerType;
    protected RoutineHandle pushBackRoutine;
    public HitPoint HitPoint { get; private set; } = null!;
    protected ENpcType npcType;
    public CharacterBaseObscured CharacterBase = new();
    public CharacterDataObscured CharacterData = new();
    public ECharacterSlotType CharacterSlotType;
    protected ItemInstanceObscured? equippedWeapon;
    protected GameMode gameMode;
    protected int spawnIndex;

    public bool IsFleeing;
    /// <summary>The unit's hits ignore a party block; nothing sets it yet.</summary>
    public bool CanPenetrateImmune;
    /// <summary>A dash is under way.</summary>
    public bool IsMovingFast;

    protected EntitySkillCoolTimer entitySkillCoolTimer = null!;

    // The stage around the unit, handed in by the pool that makes it.
    protected IBattleController igm = null!;
    protected IUnitPool epm = null!;
    protected IModelPool mpm = null!;
    protected IProjectilePool projectilePoolManager = null!;
    protected NetLocalDBManager ndb = null!;

    // The services outside the fight (BattleServices), resolved once per spawn.
    protected IBattleSounds sounds = HeadlessBattle.Instance;
    protected ISpeechLines speechLines = HeadlessBattle.Instance;
    internal IDamageMeter DamageMeter { get; private set; } = HeadlessBattle.Instance;

    public EPlayerType PlayerType => playerType;
    public ENpcType NpcType => npcType;
    public GameMode GameMode => gameMode;
    public int SpawnIndex => spawnIndex;
    public SceneObject? Model => model;
    public ModelEffect? ModelEffect => modelEffect;
    public SkeletonAnimation? SkeletonAnimation => skeletonAnimation;
    public EntitySkillCoolTimer CoolTimer => entitySkillCoolTimer;

    public bool IsPlayer => playerType == EPlayerType.Player;
    public bool IsBoss => playerType == EPlayerType.NonPlayer && npcType != ENpcType.Normal;
    public bool IsEliteBoss => playerType == EPlayerType.NonPlayer && npcType == ENpcType.Elite;
    public bool IsImportantBoss => playerType == EPlayerType.NonPlayer && npcType is ENpcType.Unique or ENpcType.Raid;
    public virtual bool IsDead => hitPointDead;

    /// <summary>Its hit points' dead flag, kept on the unit (which every pass asks) and written by them.</summary>
    internal bool hitPointDead = true;

    /// <summary>Subtracted from every reach: 0.2 for elite and boss monsters, 0.1 for everyone else.</summary>
    public float Margin => IsBoss ? 0.2f : 0.1f;

    public Vector3 CurrentPosition => Transform.Position;

    /// <summary>(−1, 0, 0) when the model is turned left, else (1, 0, 0).</summary>
    public Vector3 Forward => modelRotationY != 0f ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);

    public Vector3 DeathDamagePos => deathDamagePos;

    /// <summary>Where hits land: the death spot of a dead unit, the boss anchor of a living elite or boss, else the hit anchor.</summary>
    public Vector3 ActualDamagePos
    {
        get
        {
            if (IsDead) return deathDamagePos;
            return AnchorOrOrigin(IsBoss ? ModelEffect.DummyDamageBoss : ModelEffect.DummyDamage);
        }
    }

    // ---- creation ----------------------------------------------------------------------------------------

    /// <summary>Runs once when the pool makes the unit object: keeps the stage's services and finds the companions.</summary>
    public virtual void OnCreated(IBattleController controller, IUnitPool units, IModelPool models, IProjectilePool projectiles)
    {
        igm = controller;
        epm = units;
        mpm = models;
        projectilePoolManager = projectiles;
        ndb = NetLocalDBManager.Instance!;
        HitPoint = GetComponent<HitPoint>() ?? SceneObject.AddComponent<HitPoint>();
        HitPoint.Bind(this);
        hitPointDead = HitPoint.IsDead;
        entitySkillCoolTimer = GetComponent<EntitySkillCoolTimer>() ?? SceneObject.AddComponent<EntitySkillCoolTimer>();
        onSkeletonEvent = AnimationState_Event;
        onSkeletonComplete = AnimationState_Complete;
        initStatusEffects();
        Tamberlyn.Game.Battle.Views.UnitViews.Attach(this);
    }

    // ---- kinds of unit -----------------------------------------------------------------------------------

    public void SetPlayerType(EPlayerType value)
    {
        hasPlayerTypeChanged = value != playerType;
        playerType = value;
        if (value != EPlayerType.Pet) HitPoint.SetSliderColor(value);
    }

    public void SetGameMode(GameMode value) => gameMode = value;

    public void SetSpawnIndex(int value) => spawnIndex = value;

    // ---- skin model --------------------------------------------------------------------------------------

    /// <summary>Gives the unit the skin model of a kind (with <paramref name="useSkin"/>, the look of the hero's armour).</summary>
    public virtual void SetModel(ECharacterType characterType, bool useSkin)
    {
        var oldKind = CharacterType;
        var rotation = 0f;
        SceneObject? newModel = null;
        if (!useSkin)
        {
            if (CharacterType == characterType && model != null)
            {
                StopWeaponTrail();
                model.SetActive(true);
                return;
            }
            if (model != null)
            {
                rotation = modelRotationY;
                ReturnModel();
            }
            CharacterType = characterType;
            CharacterSkinType = characterType;
            newModel = mpm.GetObject(characterType);
        }
        else
        {
            var skin = SkinOf(characterType);
            if (CharacterType == characterType && CharacterSkinType == skin && model != null)
            {
                StopWeaponTrail();
                hookSkeletonAnimationEvents();
                return;
            }
            if (model != null)
            {
                rotation = modelRotationY;
                ReturnModel();
            }
            CharacterType = characterType;
            CharacterSkinType = skin;
            newModel = mpm.GetObject(skin);
        }

        unhookSkeletonEvents();
        model = newModel;
        modelEffect = newModel.GetComponent<ModelEffect>();
        skeletonAnimation = newModel.GetComponent<SkeletonAnimation>();
        if (skeletonAnimation != null) skeletonAnimation.Team = TeamMark;
        StopWeaponTrail();
        hookSkeletonAnimationEvents();
        newModel.SetParent(SceneObject, false);
        newModel.Transform.LocalPosition = Vector3.Zero;
        SetModelRotation(rotation);
        if (oldKind != characterType || hasPlayerTypeChanged) ClearSkillData();
    }

    /// <summary>The look a hero wears: its armour's skin, or the opponent's armour look; the kind itself without one.</summary>
    private ECharacterType SkinOf(ECharacterType characterType)
    {
        if (playerType == EPlayerType.Player)
        {
            var armour = ndb.GetEquippedItem((long)characterType, EItemType.Armor);
            var row = armour == null ? null : ndb.GetItemBaseByItemId(armour.ItemId, EItemType.Armor);
            return row == null ? characterType : (ECharacterType)(int)row.SkinCharacterType;
        }
        return ndb.GetPvPEnemyArmor((long)characterType);
    }

    /// <summary>Gives the model back to its pool; the unit then holds none.</summary>
    public void ReturnModel()
    {
        if (CharacterType == NoCharacter || model == null) return;
        unhookSkeletonEvents();
        mpm.PutObject(CharacterSkinType, model);
        model = null;
        modelEffect = null;
        skeletonAnimation = null;
        CharacterType = NoCharacter;
        CharacterSkinType = NoCharacter;
    }

    public void SetSkeletonRendererValid(bool value)
    {
        if (skeletonAnimation != null) skeletonAnimation.RendererValid = value;
    }

    /// <summary>Shows the model at the unit's origin, or parks it off the field.</summary>
    public void SetActive(bool value)
    {
        if (model == null) return;
        model.Transform.LocalPosition = value ? Vector3.Zero : ConstantVars.ObjectReturnVector;
    }

    /// <summary>The unit leaves the battlefield: trails stop and the model is parked.</summary>
    public void Return()
    {
        StopWeaponTrail();
        SetActive(false);
    }

    public void ToggleModel(bool value) { }

    public void StopWeaponTrail() => modelEffect?.StopWeaponTrail();

    /// <summary>Depth-sorts the model by the unit's place: lower and further left is nearer.</summary>
    public void SetModelZDepth()
    {
        if (model == null) return;
        var p = Transform.Position;
        model.Transform.LocalPosition = new Vector3(0, 0, (p.Y + 0.6f) * 12.5f - 15f - 0.05f * p.X);
    }

    protected void SetModelRotation(float degreesY)
    {
        modelRotationY = degreesY;
        if (model != null) model.Transform.LocalEulerAngles = new Vector3(0, degreesY, 0);
    }

    /// <summary>Depth, scale to the model's size (boss size for elites and bosses) and the reach extents from its body box.</summary>
    protected void calculateMeshBound()
    {
        SetModelZDepth();
        if (modelEffect == null) return;
        var bounds = modelEffect.MeshBounds;
        var size = IsBoss ? modelEffect.BossSize : modelEffect.DefaultSize;
        model!.Transform.LocalScale = new Vector3(size, size, size);
        ExtentsX = bounds.X * 0.25f;
        ExtentsY = bounds.Y * 0.5f;
    }

    // ---- set-up ------------------------------------------------------------------------------------------

    // The unit's own record while it plays a monster, reused by its next wave.
    private CharacterDataObscured? monsterData;

    /// <summary>Sets a monster up for a stage: its row, level, loadout (unless the spawner reuses one of the same kind) and stats.</summary>
    public void SetData(int currentStage, ENpcType rank, bool isSame)
    {
        npcType = rank;
        CharacterBase = ndb.GetCharacterBase((long)CharacterType) ?? CharacterBase;
        CharacterSlotType = (ECharacterSlotType)CharacterBase.Slot;
        if (IsImportantBoss) igm.ShowBossHitPointSlider();
        var mode = igm.GameMode;
        if (mode != GameMode.PvP)
        {
            long level = currentStage;
            if (mode == GameMode.Normal && playerType == EPlayerType.NonPlayer && rank != ENpcType.Normal)
            {
                var k = currentStage >= 1 && (currentStage + 1) % 100 == 0 ? 2 : 1;
                var bonus = Math.Min(10, k * (int)((float)currentStage / 2160f * 100f));
                level = currentStage + bonus;
            }
            monsterData ??= new CharacterDataObscured();
            monsterData.Reset(level);
            CharacterData = monsterData;
        }
        if (!isSame)
        {
            setNPCSkillData();
            calculateMeshBound();
        }
        RecalculateBaseCombatStatus();
    }

    /// <summary>Sets a hero or an opponent's hero up from its record (nothing when the mode is unchanged and the record is the one held).</summary>
    public void SetData(CharacterDataObscured value)
    {
        if (!igm.HasGameModeChanged && ReferenceEquals(value, CharacterData)) return;
        CharacterBase = ndb.GetCharacterBase(value.CharacterType) ?? CharacterBase;
        CharacterData = value;
        CharacterSlotType = (ECharacterSlotType)CharacterBase.Slot;
        calculateMeshBound();
    }

    /// <summary>Sets a treasure box up from the boss that dropped it.</summary>
    public void SetData(EntityBase boss)
    {
        npcType = ENpcType.Normal;
        CharacterBase = boss.CharacterBase;
        CharacterSlotType = boss.CharacterSlotType;
        CharacterData = boss.CharacterData;
        // The box keeps the boss's record: the boss's unit, back in the pool, must not rewrite it for its next wave.
        if (ReferenceEquals(boss.monsterData, boss.CharacterData)) boss.monsterData = null;
        calculateMeshBound();
        // The box's own defence and evasion, never what the pooled unit had before.
        RecalculateBaseCombatStatus();
    }

    /// <summary>Resets the unit for a new fight.</summary>
    public virtual void Initialize()
    {
        var services = GameEngine.Current.Services;
        sounds = BattleServices.SoundsIn(services);
        speechLines = BattleServices.SpeechIn(services);
        DamageMeter = BattleServices.DamageMeterIn(services);
        UsingSkillDone();
        IsUsingSkill = false;
        IsMovingFast = false;
        previousAnimation = ESkeletonAnimationType.Stand;
        canMove = true;
        ReleaseFromAllDurableEffects();
        isInCombat = false;
        CurrentTarget = null;
        SetActive(true);
        SetEntityCanvasPos();
        ResetText();
        IsFleeing = false;
        TempUltimateHack = false;
        if (triggerAnimationKeyRoutine.IsRunning) StopRoutine(triggerAnimationKeyRoutine);
        triggerAnimationKeyRoutine = RoutineHandle.None;
        if (skeletonAnimation != null) skeletonAnimation.Team = TeamMark;
    }

    /// <summary>In a duel the two parties look alike: each side stands on a mark of its colour (none in other fights).</summary>
    private Color TeamMark => igm?.GameMode != GameMode.PvP ? Color.Clear
        : Alignment == EAlignmentEnum.Lawful ? PlayerTeamColour : OpponentTeamColour;

    public static readonly Color PlayerTeamColour = Color.FromBytes(70, 150, 255, 150);
    public static readonly Color OpponentTeamColour = Color.FromBytes(235, 60, 60, 150);

    // ---- body anchors ------------------------------------------------------------------------------------

    private Vector3 AnchorOrOrigin(string anchor) =>
        modelEffect != null && modelEffect.HasAnchor(anchor) ? modelEffect.AnchorPosition(anchor) : Transform.Position;

    /// <summary>A point on the unit's body, at the depth of skill objects.</summary>
    public Vector3 GetEndSpecificLocation(EBodyType bodyType)
    {
        var basePoint = IsDead ? deathDamagePos : Transform.Position;
        Vector3 p;
        switch (bodyType)
        {
            case EBodyType.Body:
                p = ActualDamagePos;
                break;
            case EBodyType.BodyForward:
                p = new Vector3(basePoint.X + Forward.X * 0.2f, basePoint.Y + ExtentsY, 0);
                break;
            case EBodyType.RightHand:
                p = modelEffect != null && modelEffect.HasAnchor(ModelEffect.HandR)
                    ? modelEffect.AnchorPosition(ModelEffect.HandR)
                    : new Vector3(basePoint.X + Forward.X * 0.2f, basePoint.Y + ExtentsY, 0);
                break;
            case EBodyType.Weapon:
                p = modelEffect != null && modelEffect.HasAnchor(ModelEffect.Fx) ? modelEffect.AnchorPosition(ModelEffect.Fx) : ActualDamagePos;
                break;
            case EBodyType.Head:
                p = new Vector3(basePoint.X, 2f, 0);
                break;
            case EBodyType.FootForward:
                p = new Vector3(basePoint.X + Forward.X * 0.2f, basePoint.Y, 0);
                break;
            case EBodyType.Foot:
                p = Transform.Position;
                break;
            case EBodyType.WorldYZero:
                p = new Vector3(basePoint.X, 0, 0);
                break;
            default:
                p = basePoint;
                break;
        }
        return new Vector3(p.X, p.Y, ConstantVars.ParticleZPos);
    }

    /// <summary>Raises the boss bar of the stage controller (important bosses only).</summary>
    internal void OnBossBarChanged(double fill) => igm.BossHitPointFill = fill;

    internal void LogHit(EntityBase? sender, double value) =>
        igm.Log.Add(BattleEventKind.Hit, UnitId, sender?.UnitId ?? -1, -1, value);
}
