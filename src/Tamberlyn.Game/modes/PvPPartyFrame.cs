using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using SharedData;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// A hero frame of a mode battle panel: portrait, shown level, the death overlay, the two active-skill buttons, the
/// ultimate gauge with its button and glow, and the auto-skill switch saved per frame ("autoSkill" + the frame's
/// index; absent means on). The frame never owns its unit; the panel binds one when the party is placed and resets
/// all four when it opens.
/// </summary>
public sealed class PvPPartyFrame : IPartyFrameLink
{
    public const string AutoSkillKey = "autoSkill";

    // One view of a unit for the skill buttons, kept per pooled unit, so binding a hero again allocates nothing.
    private static readonly EngineLocal<Dictionary<EntityBase, UnitPartyHero>> heroesOfEngine = new(() => new(ReferenceEqualityComparer.Instance));
    private static Dictionary<EntityBase, UnitPartyHero> heroes => heroesOfEngine.Value;
    private SkillButton[] skillButtons = [];

    private readonly SaveStore? store;
    private readonly string saveKey;
    private ECharacterType prevCharacterType = (ECharacterType)(-1);

    public PvPPartyFrame(int siblingIndex, SaveStore? store)
    {
        this.store = store;
        saveKey = AutoSkillKey + siblingIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        IsAutoSkillOn = store?.GetBool(saveKey, true) ?? true;
    }

    public EntityBase? Entity { get; private set; }
    /// <summary>The hero kind whose living portrait is shown; −1 before the first binding.</summary>
    public ECharacterType PortraitType { get; private set; } = (ECharacterType)(-1);
    public int PortraitLoads { get; private set; }
    public bool DeathLockShown { get; private set; }
    public string RealLevelText { get; private set; } = "";
    public bool IsAutoSkillOn { get; private set; }

    public float GaugeFill { get; private set; }
    public bool UltimateButtonInteractable { get; private set; }
    public float UltimateFxAlpha { get; private set; }
    public float SliderAlpha { get; private set; }
    public float SliderBackAlpha { get; private set; }
    /// <summary>How often the ready effect has played (once per filling).</summary>
    public int ReadyEffectPlays { get; private set; }

    /// <summary>The frame's skill buttons: the first skill's, then the second's (empty until the layout gives them).</summary>
    public IReadOnlyList<SkillButton> SkillButtons => skillButtons;

    /// <summary>The layout's two skill buttons, in the order of the hero's first and second skill.</summary>
    public void SetSkillButtons(SkillButton first, SkillButton second) => skillButtons = [first, second];

    public void SetEntity(EntityBase value)
    {
        Entity = value;
        if (value.CharacterType != prevCharacterType)
        {
            prevCharacterType = value.CharacterType;
            loadPortrait(value.CharacterType);
        }
        else SetWhite();
        value.IsAutoSkillEnabled = IsAutoSkillOn;
        BindSkillButtons(value);
        RealLevelText = (value.CharacterData.RealLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The hero's first and second skill at the levels of the player's own hero table; a skill the hero lacks shows
    // the locked icon of its class's skill.
    private void BindSkillButtons(EntityBase unit)
    {
        if (skillButtons.Length < 2) return;
        if (!heroes.TryGetValue(unit, out var hero)) heroes.Add(unit, hero = new UnitPartyHero(unit));
        var db = NetLocalDBManager.Instance;
        var row = db?.GetCharacterBase((long)unit.CharacterType);
        BindSkillButton(skillButtons[0], hero, unit.FirstSkill, row?.FirstSkillId ?? -1, db);
        BindSkillButton(skillButtons[1], hero, unit.SecondSkill, row?.SecondSkillId ?? -1, db);
    }

    private static void BindSkillButton(SkillButton button, UnitPartyHero hero, SkillData? skill, int lockedId, NetLocalDBManager? db)
    {
        if (skill != null && db != null && db.TryGetActiveCharacterSkillLevel((long)hero.Unit.CharacterType, skill.SkillId, out var level) && level != null)
        {
            button.SetSkill(hero, skill, level);
            button.SceneObject.SetActive(true);
        }
        else button.LockButton(skill?.SkillId ?? lockedId);
    }

    /// <summary>Forgets the bound unit: a frame of an empty slot must not act for a unit since reused elsewhere.</summary>
    public void Unbind() => Entity = null;

    public void PvPReset()
    {
        for (var i = 0; i < skillButtons.Length; i++) skillButtons[i].PvPReset();
        SetUltimateGauge(0);
    }

    /// <summary>The per-frame step: the skill buttons follow their hero's cool-downs and reservations.</summary>
    public void CustomUpdate()
    {
        for (var i = 0; i < skillButtons.Length; i++) skillButtons[i].CustomUpdate();
    }

    public void SetWhite()
    {
        DeathLockShown = false;
        UltimateFxAlpha = UltimateButtonInteractable ? 1 : 0;
    }

    public void SetGray()
    {
        DeathLockShown = true;
        UltimateFxAlpha = 0;
    }

    public void SetUltimateGauge(float amount)
    {
        if (amount >= 1 && GaugeFill < 1) ReadyEffectPlays++;
        GaugeFill = Math.Clamp(amount, 0, 1);
        UltimateButtonInteractable = GaugeFill >= 1;
        UltimateFxAlpha = UltimateButtonInteractable ? 1 : 0;
        SliderAlpha = amount == 0 || UltimateButtonInteractable ? 0 : 1;
        SliderBackAlpha = amount == 0 || UltimateButtonInteractable ? 0 : 1;
    }

    /// <summary>The ultimate button: fires only with a full gauge and a bound unit.</summary>
    public void ClickUltimate()
    {
        if (GaugeFill >= 1 && Entity is { } unit) unit.TriggerUltimate();
    }

    /// <summary>The auto-skill switch: saved always, applied when a unit is bound.</summary>
    public void SetAutoSkill(bool on)
    {
        IsAutoSkillOn = on;
        if (Entity is { } unit) unit.IsAutoSkillEnabled = on;
        if (store is null) return;
        store.SetBool(saveKey, on);
        store.Save();
    }

    private void loadPortrait(ECharacterType type)
    {
        if (type != PortraitType)
        {
            PortraitType = type;
            PortraitLoads++;
        }
        SetWhite();
    }
}
