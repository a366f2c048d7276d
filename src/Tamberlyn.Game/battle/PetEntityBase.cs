using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A pet: it walks with its side, never dies and never attacks. Kills of a normal stage fill its gauge; a tap on the
/// full gauge (or the automatic toggle) fires its ultimate: a heal, gold, a damage buff or a stun of every enemy, by
/// its family. Only the player's pet in a normal stage shows and fills the gauge.
/// </summary>
public class PetEntityBase : EntityBase
{
    protected ItemInstanceObscured? petData;
    protected ItemBaseObscured? petItemBase;
    private readonly PetUltimateGauge gauge = new();
    private readonly Buff ultimateBuff = new();
    private readonly CrowdControl ultimateStun = new() { CrowdControlType = (int)ECrowdControlType.Stun };
    private string flyPigText = "", pigText = "", mushroomText = "", dogText = "", babyDragonText = "";

    public const string GaugeKind = "PetUltimateGauge", ChargeEffectKind = "PetChargeEffect", ApplyEffectKind = "PetApplyEffect";

    /// <summary>The gauge over the pet, as the game holds it shown (the player's pet in a normal stage, while it fills).</summary>
    public ShownElement Gauge => field ??= new ShownElement(GaugeKind, SceneObject) { Describe = () => GaugeKind + " of " + Describe() };

    /// <summary>The charge effect, shown while the gauge is full.</summary>
    public ShownElement ChargeEffect => field ??= new ShownElement(ChargeEffectKind, SceneObject) { Describe = () => ChargeEffectKind + " of " + Describe() };

    /// <summary>The ultimate's effect, shown from a firing until its light has faded.</summary>
    public ShownElement ApplyEffect => field ??= new ShownElement(ApplyEffectKind, SceneObject) { Describe = () => ApplyEffectKind + " of " + Describe() };

    public bool GaugeVisible { get => Gauge.IsShown; private set => Gauge.IsShown = value; }

    /// <summary>Sparks rising around a pet whose gauge is full: a tap fires the ultimate. Loops until it fires.</summary>
    public ParticleEffect Fx_Charge { get; } = new()
    {
        Name = "Fx_Charge",
        Loop = true,
        Burst = false,
        Duration = 1f,
        Count = 12,
        Lifetime = 0.9f,
        Speed = 0.35f,
        Gravity = -0.9f,
        Size = 0.09f,
        StartColor = Color.FromBytes(255, 230, 120),
        EndColor = Color.FromBytes(255, 180, 40, 0),
        Seed = 11,
    };

    /// <summary>The burst of light of an ultimate as it fires.</summary>
    public ParticleEffect Fx_Apply { get; } = new()
    {
        Name = "Fx_Apply",
        Duration = 0.1f,
        Count = 26,
        Lifetime = 0.75f,
        Speed = 2.2f,
        Size = 0.13f,
        StartColor = Color.FromBytes(255, 255, 240),
        EndColor = Color.FromBytes(255, 200, 60, 0),
        Seed = 13,
    };

    /// <summary>The view that draws the gauge and both effects over the pet.</summary>
    public Views.PetGaugeView? GaugeView { get; internal set; }

    /// <summary>The charge effect plays (the gauge is full).</summary>
    public bool ChargeEffectPlaying => ChargeEffect.IsShown;

    /// <summary>The ultimate's effect shows (from the last firing, until its light has faded).</summary>
    public bool ApplyEffectPlaying => ApplyEffect.IsShown;

    /// <summary>The banner text of the last ultimate.</summary>
    public string LastUltimateMessage { get; private set; } = "";

    /// <summary>The ultimate's banner (the party screen's message strip shows it).</summary>
    public event Action<string>? UltimateAlerted;

    public ItemInstanceObscured? PetData => petData;

    public override bool IsDead => false;

    public override void OnCreated(IBattleController controller, IUnitPool units, IModelPool models, IProjectilePool projectiles)
    {
        base.OnCreated(controller, units, models, projectiles);
        SetPlayerType(EPlayerType.Pet);
        MoveSpeed = 4f;
        flyPigText = Localization.Get(PetUltimateRules.FlyPigTextKey);
        pigText = Localization.Get(PetUltimateRules.PigTextKey);
        mushroomText = Localization.Get(PetUltimateRules.MushroomTextKey);
        dogText = Localization.Get(PetUltimateRules.DogTextKey);
        babyDragonText = Localization.Get(PetUltimateRules.BabyDragonTextKey);
    }

    /// <summary>Shows a pet item: its class row, item row and levels, and a monster-style loadout.</summary>
    public void SetData(ItemInstanceObscured value)
    {
        if (!igm.HasGameModeChanged && ReferenceEquals(value, petData)) return;
        CharacterBase = ndb.GetCharacterBase(value.CharacterType) ?? CharacterBase;
        CharacterSlotType = (ECharacterSlotType)CharacterBase.Slot;
        petItemBase = ndb.GetItemBaseByItemId(value.ItemId, EItemType.Pet);
        petData = value;
        var mode = igm.GameMode;
        if (mode is GameMode.PvP or GameMode.Normal)
            CharacterData = new CharacterDataObscured
            {
                RealLevel = value.Level,
                GoldLevel = mode == GameMode.Normal ? petItemBase?.ItemQuality ?? 0 : 0,
            };
        setNPCSkillData();
        calculateMeshBound();
        CheckUltimateCanvas();
        ResetUltimate();
    }

    /// <summary>The gauge shows only for the player's pet in a normal stage; the effects stop either way.</summary>
    public void CheckUltimateCanvas()
    {
        GaugeVisible = Alignment == EAlignmentEnum.Lawful && igm.GameMode == GameMode.Normal;
        StopCharge();
        Fx_Apply.Stop(clear: true);
        ApplyEffect.IsShown = false;
    }

    private void StopCharge()
    {
        Fx_Charge.Stop(clear: true);
        ChargeEffect.IsShown = false;
    }

    /// <summary>Every frame: the unit's own step, then the two effects on the game's time.</summary>
    public override void MoveUpdate(float dt)
    {
        base.MoveUpdate(dt);
        if (Fx_Charge.IsAlive) Fx_Charge.Update(dt, Time.UnscaledDeltaTime);
        if (!Fx_Apply.IsAlive) return;
        Fx_Apply.Update(dt, Time.UnscaledDeltaTime);
        if (!Fx_Apply.IsAlive) ApplyEffect.IsShown = false;
    }

    /// <summary>One gauge event (a kill): the gauge rises, and a gauge that just filled announces itself once.</summary>
    public override void IncreaseUltimateGauge()
    {
        var mode = igm.GameMode;
        if (gauge.Raise(PetUltimateGauge.Gain(UltimateGauge, mode)))
        {
            sounds.PlayUltimateOn();
            NPCSpeak(ESpeechType.Pet_UltimateReady, 1, 2f, false);
            Fx_Charge.Play();
            ChargeEffect.IsShown = true;
            GaugeVisible = false;
        }
        else if (!gauge.IsFull && Alignment == EAlignmentEnum.Lawful && mode == GameMode.Normal) GaugeVisible = true;
        ultimateAmount = gauge.Amount;
        if (mode == GameMode.Normal && gauge.IsFull && IsAutoSkillEnabled && ndb.UserData.MonthlyGemPackage2 > 0) TriggerUltimate();
    }

    /// <summary>Fires the ultimate (nothing while stunned or fleeing), tells the banner and the server, empties the gauge.</summary>
    public override void TriggerUltimate()
    {
        if (IsStunned || IsFleeing) return;
        StopCharge();
        Fx_Apply.Stop(clear: true);
        Fx_Apply.Play();
        ApplyEffect.IsShown = true;
        sounds.PlayUltimateOn();
        NPCSpeak(ESpeechType.Pet_UseUltimate, 1, 2f, false);
        FormularManager.GetPetUltimateGauge(petItemBase?.Rarity ?? 0, CharacterType, ndb.UserData.CurrentStage,
            out var percentage, out var duration, out var gold);
        var family = PetUltimateRules.GetFamily(CharacterType);
        applyUltimate(family, percentage, duration);
        LastUltimateMessage = PetUltimateRules.FormatMessage(templateOf(family), percentage, duration, gold);
        UltimateAlerted?.Invoke(LastUltimateMessage);
        if (petData != null) BattleServices.PetUltimate()?.RequestPetUltimate(petData.Id, (int)CharacterType);
        ResetUltimate();
    }

    private void applyUltimate(PetFamily family, float percentage, float duration)
    {
        switch (family)
        {
            case PetFamily.FlyPig:
                var heroes = epm.Players;
                for (var i = 0; i < heroes.Count; i++)
                {
                    var hero = heroes[i];
                    if (hero.IsDead) continue;
                    hero.ShowDamageText(PetUltimateRules.HealText, ETextType.SkillDamage, ConstantVars.CritFontSize, 15f);
                    hero.HitPoint.Add(percentage * hero.HitPoint.Max);
                }
                break;
            case PetFamily.PetitMushroom:
            case PetFamily.CuteDog:
                var casters = family == PetFamily.PetitMushroom;
                ultimateBuff.BuffType = (int)(casters ? EBuffType.MagicalDamage : EBuffType.PhysicalDamage);
                ultimateBuff.Percentage = percentage;
                ultimateBuff.Duration = duration;
                var party = epm.Players;
                for (var i = 0; i < party.Count; i++)
                    if (!party[i].IsDead && party[i].IsSpellCaster == casters) party[i].ApplyBuff(ultimateBuff, this);
                break;
            case PetFamily.BabyDragon:
                ultimateStun.Duration = duration;
                var enemies = epm.EnemyPlayers;
                for (var i = 0; i < enemies.Count; i++)
                    if (!enemies[i].IsDead) enemies[i].ApplyCrowdControl(ultimateStun, this, Vector3.Zero);
                break;
        }
    }

    private string templateOf(PetFamily family) => family switch
    {
        PetFamily.FlyPig => flyPigText,
        PetFamily.Pig => pigText,
        PetFamily.PetitMushroom => mushroomText,
        PetFamily.CuteDog => dogText,
        PetFamily.BabyDragon => babyDragonText,
        _ => "",
    };

    /// <summary>Empties the gauge and stops the charge effect.</summary>
    public override void ResetUltimate()
    {
        gauge.Reset();
        ultimateAmount = 0f;
        StopCharge();
    }

    /// <summary>Walks to the middle of its side, a step behind a lone unit.</summary>
    protected override void moveToBestPosition()
    {
        var units = epm.Entities;
        float sumX = 0, sumY = 0;
        var n = 0;
        for (var i = 0; i < units.Count; i++)
        {
            var e = units[i];
            if (ReferenceEquals(e, this) || e.IsDead || e.Alignment != Alignment) continue;
            var p = e.Transform.Position;
            sumX += p.X;
            sumY += p.Y;
            n++;
        }
        if (n == 0) return;
        var x = sumX / n;
        if (n == 1) x += Alignment == EAlignmentEnum.Lawful ? -1f : 1f;
        MoveTo(new Vector3(x, sumY / n - 0.25f, 0), 0f);
    }

    /// <summary>Leaves the fight for its side's end of the field.</summary>
    public void Flee()
    {
        SetCombat(false);
        IsFleeing = true;
        MoveTo(Alignment == EAlignmentEnum.Lawful ? ConstantVars.LeftEnd : ConstantVars.RightEnd, 0f);
        NPCSpeak(ESpeechType.Pet_Defeat, 1, 2f, false);
    }
}
