using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>The tutorial player as the damage meter's reset button sees it.</summary>
public interface ITutorialProgress
{
    bool IsCurrentTutorial(ETutorialType type);
    void ClearTutorial(ETutorialType type);
}

/// <summary>The scene's tutorial player; none playing while there is none.</summary>
public sealed class RunningTutorial : ITutorialProgress
{
    public static readonly RunningTutorial Instance = new();

    public bool IsCurrentTutorial(ETutorialType type) => TutorialManager.Instance?.IsCurrentTutorial(type) ?? false;
    public void ClearTutorial(ETutorialType type) => TutorialManager.Instance?.ClearTutorial(type);
}

/// <summary>
/// One bar of the damage meter: the portrait of the hero in its party slot, its damage per second and share as text,
/// and the share as the bar's fill. An unused bar stays in place, fully transparent.
/// </summary>
public sealed class DamageMeterBar : Behaviour
{
    private bool isActive;
    public Image? Portrait;
    public Image? DamageBar;
    public Label? StatusText;
    /// <summary>The party slot shown (0 to 3): the hero whose slot index is <c>Slot + 1</c>.</summary>
    public int Slot;

    public bool IsActive => isActive;

    public void SetActive(bool value)
    {
        isActive = value;
        var alpha = value ? 1f : 0f;
        if (Portrait != null) Portrait.Color = Portrait.Color.WithAlpha(alpha);
        if (DamageBar != null) DamageBar.Color = DamageBar.Color.WithAlpha(alpha);
        if (StatusText != null) StatusText.Color = StatusText.Color.WithAlpha(alpha);
    }

    public void CheckPortrait(ECharacterType value)
    {
        if (Portrait != null) Portrait.Sprite = SpritePoolManager.Instance?.GetCharPortrait((int)value, true);
    }

    public float Fill
    {
        get => DamageBar?.FillAmount ?? 0f;
        set
        {
            if (DamageBar != null) DamageBar.FillAmount = value;
        }
    }

    public string Text
    {
        get => StatusText?.Text ?? "";
        set
        {
            if (StatusText != null && StatusText.Text != value) StatusText.Text = value;
        }
    }
}

/// <summary>
/// The party's damage meter: damage per second of each party slot since the last reset and its share of the party's,
/// the largest share on top. The measurement runs whether the meter is shown or not; the choice to show it is saved.
/// </summary>
public sealed class DamageMeterManager : Singleton<DamageMeterManager>, IDamageMeter
{
    public const float minValue = 0.01f;
    public const string isDamageMeterOn = "isDamageMeterOn";
    public const string statusText = "{0} <color=yellow>[{1:0.#}%]</color>";
    public const float BarHeight = 30f;

    private readonly Dictionary<int, double> damageMeter = new();
    private readonly Dictionary<int, float> combatTime = new();
    private readonly Dictionary<int, DamageMeterBar> damageMeterBars = new();
    private InGameManager? igm;
    private NetLocalDBManager? ndb;
    private EntityPoolManager? epm;

    public readonly List<DamageMeterBar> DamageMeterBars = new();
    public Button? ResetButton, DamageMeterShowButton, DamageMeterHideButton;
    private bool isOn = true;

    public bool IsOn => isOn;

    /// <summary>Damage dealt by a party slot since the last reset; 0 for a slot not measured.</summary>
    public double DamageOf(int slot) => damageMeter.GetValueOrDefault(slot);

    public bool IsMeasured(int slot) => damageMeter.ContainsKey(slot);

    public DamageMeterBar? BarOf(int slot) => damageMeterBars.GetValueOrDefault(slot);

    /// <summary>Builds the meter (four bars, reset, show and hide buttons) under <paramref name="parent"/>.</summary>
    public static DamageMeterManager Create(SceneObject parent, float x, float y)
    {
        var root = Ui.Node(parent, "DamageMeter", x, y, 230, BarHeight * 4 + 34);
        var manager = root.AddComponent<DamageMeterManager>();
        for (var slot = 0; slot < 4; slot++)
        {
            var obj = Ui.Node(root, "DamageMeterBar" + slot, 0, slot * BarHeight, 230, BarHeight - 2);
            obj.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
            var bar = obj.AddComponent<DamageMeterBar>();
            bar.Slot = slot;
            bar.DamageBar = Ui.Image(obj, "DamageBar", new RectF(30, 2, 198, BarHeight - 6), new Color(0.8f, 0.25f, 0.2f, 1f));
            bar.Portrait = Ui.Image(obj, "Portrait", new RectF(0, 0, BarHeight - 2, BarHeight - 2), Color.White);
            bar.StatusText = Ui.Label(obj, "StatusText", new RectF(36, 0, 190, BarHeight - 2), "", 16f);
            manager.DamageMeterBars.Add(bar);
        }
        var buttonsY = BarHeight * 4 + 2;
        manager.ResetButton = Ui.Button(root, "ResetButton", new RectF(0, buttonsY, 110, 30), Localization.Get("DamageMeterReset"));
        manager.DamageMeterHideButton = Ui.Button(root, "DamageMeterHideButton", new RectF(120, buttonsY, 110, 30), Localization.Get("DamageMeterHide"));
        manager.DamageMeterShowButton = Ui.Button(root, "DamageMeterShowButton", new RectF(120, buttonsY, 110, 30), Localization.Get("DamageMeterShow"));
        return manager;
    }

    // Wired in Start: the bars and buttons are set after the component is added.
    protected override void Start()
    {
        igm = InGameManager.Instance;
        ndb = NetLocalDBManager.Instance;
        epm = EntityPoolManager.Instance;
        damageMeterBars.Clear();
        foreach (var bar in DamageMeterBars)
            if (!damageMeterBars.TryAdd(bar.Slot, bar)) Log.Warn("DamageMeterManager: two bars for slot " + bar.Slot);
        ResetButton?.OnClick.AddListener(onResetClicked);
        DamageMeterShowButton?.OnClick.AddListener(() => Toggle(true));
        DamageMeterHideButton?.OnClick.AddListener(() => Toggle(false));
        var store = SaveStore.Default;
        Toggle(!store.HasKey(isDamageMeterOn) || store.GetBool(isDamageMeterOn, true), save: false);
    }

    private void onResetClicked()
    {
        var tutorial = GameEngine.Current.Services.GetOrAdd<ITutorialProgress>(() => RunningTutorial.Instance);
        if (tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo)) tutorial.ClearTutorial(ETutorialType.ClickOnUserInfo);
        else if (isOn) Reset();
    }

    /// <summary>A hit by the hero of <paramref name="characterSlotType"/>, with its combat seconds so far.</summary>
    public void CalculateDamageMeter(int characterSlotType, float time, double damage)
    {
        damageMeter.TryAdd(characterSlotType, 0d);
        combatTime.TryAdd(characterSlotType, 0f);
        damageMeter[characterSlotType] += Math.Abs(damage);
        combatTime[characterSlotType] = time;

        for (var i = 0; i < DamageMeterBars.Count; i++)
        {
            var bar = DamageMeterBars[i];
            var active = damageMeter.ContainsKey(bar.Slot);
            bar.SetActive(active);
            if (active && bar.Portrait is { Sprite: null }) showPartyPortrait(bar);
        }
        if (!isOn) return;

        var partyRate = 0d;
        foreach (var (slot, amount) in damageMeter) partyRate += RateOf(slot, amount);
        var divisor = Math.Max(partyRate, 1d);
        foreach (var (slot, amount) in damageMeter)
        {
            if (!damageMeterBars.TryGetValue(slot, out var bar)) continue;
            var rate = RateOf(slot, amount);
            var share = (float)(rate / divisor);
            bar.Fill = Math.Max(minValue, share);
            bar.Text = string.Format(CultureInfo.InvariantCulture, statusText, NumberFormatter.ToBigNumber(rate, "#.##"), share * 100f);
        }
        sortBars();
    }

    private double RateOf(int slot, double amount) => amount / Math.Max(1f, combatTime.GetValueOrDefault(slot));

    // The active bars from the top by falling fill, the unused ones below them.
    private void sortBars()
    {
        DamageMeterBars.Sort(static (a, b) => a.Fill.CompareTo(b.Fill));
        for (var i = 0; i < DamageMeterBars.Count; i++)
        {
            var bar = DamageMeterBars[i];
            if (!bar.IsActive) continue;
            bar.Fill = Math.Max(minValue, bar.Fill);
            if (bar.SceneObject.GetSiblingIndex() != 0) bar.SceneObject.SetAsFirstSibling();
        }
        placeBars();
    }

    private void placeBars()
    {
        for (var i = 0; i < DamageMeterBars.Count; i++)
            if (DamageMeterBars[i].SceneObject.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, DamageMeterBars[i].SceneObject.GetSiblingIndex() * BarHeight);
    }

    /// <summary>The bars from the top, as shown.</summary>
    public IEnumerable<DamageMeterBar> BarsFromTop() =>
        DamageMeterBars.OrderBy(static b => b.SceneObject.GetSiblingIndex());

    public void ChangeEntityPortraitOnly(EntityBase entity)
    {
        var slot = (int)entity.CharacterData.SlotIndex - 1;
        for (var i = 0; i < DamageMeterBars.Count; i++)
        {
            if (DamageMeterBars[i].Slot != slot) continue;
            DamageMeterBars[i].CheckPortrait((ECharacterType)(int)entity.CharacterData.CharacterType);
            return;
        }
    }

    /// <summary>Another hero took the entity's slot: its portrait shows and the slot's damage starts again.</summary>
    public void ChangeEntity(EntityBase entity)
    {
        ChangeEntityPortraitOnly(entity);
        var slot = (int)entity.CharacterData.SlotIndex - 1;
        if (damageMeter.ContainsKey(slot)) damageMeter[slot] = 0d;
    }

    /// <summary>Starts the measurement again: every unit's combat time, the tables and the bars of the party's slots.</summary>
    public void Reset()
    {
        if (epm != null)
            for (var i = 0; i < epm.Entities.Count; i++) epm.Entities[i].ResetCombatTime();
        damageMeter.Clear();
        combatTime.Clear();
        var party = ndb?.ActiveCharacters;
        foreach (var bar in DamageMeterBars)
        {
            var inParty = false;
            if (party != null)
                for (var i = 0; i < party.Count && !inParty; i++) inParty = party[i].SlotIndex == bar.Slot + 1;
            if (inParty)
            {
                showPartyPortrait(bar);
                damageMeter[bar.Slot] = 0d;
                bar.SetActive(true);
                bar.Fill = 0f;
                bar.Text = string.Format(CultureInfo.InvariantCulture, statusText, 0, 0);
            }
            else
            {
                bar.SetActive(false);
                bar.Fill = 0f;
                bar.Text = "";
            }
        }
        igm?.ResetCombatTime();
    }

    // The portrait of the party's hero in the bar's slot; a slot nobody holds keeps what it shows.
    private void showPartyPortrait(DamageMeterBar bar)
    {
        var party = ndb?.ActiveCharacters;
        if (party == null) return;
        for (var i = 0; i < party.Count; i++)
        {
            if (party[i].SlotIndex != bar.Slot + 1) continue;
            bar.CheckPortrait((ECharacterType)(int)party[i].CharacterType);
            return;
        }
    }

    public void Toggle(bool value) => Toggle(value, save: true);

    private void Toggle(bool value, bool save)
    {
        isOn = value;
        if (save)
        {
            var store = SaveStore.Default;
            store.SetBool(isDamageMeterOn, value);
            store.Save();
        }
        DamageMeterShowButton?.SceneObject.SetActive(!value);
        DamageMeterHideButton?.SceneObject.SetActive(value);
        for (var i = 0; i < DamageMeterBars.Count; i++) DamageMeterBars[i].SceneObject.SetActive(value);
    }
}
