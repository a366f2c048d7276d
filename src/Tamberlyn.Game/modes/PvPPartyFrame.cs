using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using SharedData;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// A hero frame of a mode battle panel: portrait, shown level, the death overlay, the ultimate gauge with its button
/// and glow, and the auto-skill switch saved per frame ("autoSkill" + the frame's index; absent means on). The frame
/// never owns its unit; the panel binds one when the party is placed and resets all four when it opens.
/// </summary>
public sealed class PvPPartyFrame : IPartyFrameLink
{
    public const string AutoSkillKey = "autoSkill";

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
        RealLevelText = (value.CharacterData.RealLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Forgets the bound unit: a frame of an empty slot must not act for a unit since reused elsewhere.</summary>
    public void Unbind() => Entity = null;

    public void PvPReset() => SetUltimateGauge(0);

    /// <summary>The per-frame step (the frame's skill buttons hook in here).</summary>
    public void CustomUpdate() { }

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
