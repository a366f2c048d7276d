/*
 * Ties one party slot's widgets to the hero bound to it and sells that hero gold levels. Awake
 * finds the widgets by name, Start wires them once, and SetEntity and Clear then bind and release
 * heroes. A single tap, the hold routine and the automatic routine each book a level's price in
 * the stage report before raising the level, recalculate the hero afterwards and ask the manager
 * to refresh through CheckLevelUpAll. CheckLevelUp is the display side and rewrites only the texts
 * whose values changed. The gauge, death and button states live in the widgets themselves and are
 * read back from there.
 */
using System.Collections;
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// One hero's frame on the battle screen: portrait, real and gold level, the price of the next gold level with a
/// bar of how much of it the wallet covers, the gold level-up button (tap for one level, hold for more and more
/// levels per step), the ultimate gauge and its button, the auto-skill toggle and two skill buttons.
/// Gold levels are bought on the client at once: the gold leaves the wallet provisionally and the purchase goes
/// into the stage report, which the server reads when the stage ends. The bound unit shows its death and its
/// ultimate gauge here.
/// </summary>
public sealed class PartyFrame : Behaviour, IPartyFrameLink
{
    public const float StepSeconds = 0.1f;
    public const float EndGoldLevelUpTextFontSize = 30f;
    public const float GoldLevelUpTextFontSize = 20f;
    public const float GoldLevelUpTextAnimationDuration = 0.1f;
    public const string AutoSkillKey = "autoSkill";

    /// <summary>
    /// Static, so the purchase routines of all frames yield the same wait object instead of
    /// allocating one per step.
    /// </summary>
    private static readonly WaitForSeconds Step = new(StepSeconds);

    private Toggle? autoSkillToggle;
    private RoutineHandle autoLevelUpRoutine;
    private Label? realLevelText, goldLevelText, requiredGoldText;
    private Image? requiredGoldSlider;
    private Button? goldLevelUpButton;
    private Image? goldLevelUpButtonImage;
    private SceneObject? goldLevelUpFx;
    private RoutineHandle holdRoutine;
    private bool isHoldingDown;
    /// <summary>
    /// The values last written to the labels. Levels count from 0, so -1 makes the first
    /// CheckLevelUp write both level texts.
    /// </summary>
    private long prevGoldLevel = -1, prevRealLevel = -1;
    private double prevlevelUpPrice;
    private CurrencyManager? cm;
    private NetLocalDBManager? ndb;
    private PartyFrameManager? pfm;
    public Image? GoldLevelUpAnimatedIcon;
    private Image? portrait;
    public Image? DeathLock;
    private string? normalSprite;
    private long prevCType = -1;
    public Image? UltimateSlider, UltimateSlider_Back, UltimateFx;
    public Button? UltimateTriggerButton;
    public ParticleEffect? UltimateReadyEffect;
    private IPartyHero? entity;
    private long prevCharacterType = -1;
    public SkillButton[] SkillButtons = [];
    public SceneObject? CreateActor_TextBubble;
    /// <summary>
    /// Set at the end of Start. OnEnable can run before Start, when the saved auto-skill value is
    /// not yet in the toggle, and must not pass the toggle's state to the hero until then.
    /// </summary>
    private bool wired;
    private Action? pulseBack;

    public IPartyHero? Entity => entity;
    public bool IsHoldingDown => isHoldingDown;
    public string GoldLevelText => goldLevelText?.Text ?? "";
    public string RealLevelText => realLevelText?.Text ?? "";
    public string RequiredGoldText => requiredGoldText?.Text ?? "";
    public float PriceBarFill => requiredGoldSlider?.FillAmount ?? 0f;
    /// <summary>
    /// The slider's fill is the only record of the gauge: SetUltimateGauge compares against it and
    /// OnUltimateClick tests it.
    /// </summary>
    public float UltimateFill => UltimateSlider?.FillAmount ?? 0f;
    public bool IsAutoSkillOn => autoSkillToggle is { IsOn: true };
    public bool IsGray => DeathLock is { Enabled: true };

    /// <summary>
    /// Lookups include inactive children, so the death lock, bubble and effects are found while
    /// switched off. The ??= lines keep a widget that was assigned beforehand.
    /// </summary>
    protected override void Awake()
    {
        var obj = SceneObject;
        cm = CurrencyManager.Instance;
        ndb = NetLocalDBManager.Instance;
        autoSkillToggle = Find("AutoSkillToggle")?.GetComponent<Toggle>();
        realLevelText = Find("RealLevelText")?.GetComponent<Label>();
        goldLevelText = Find("GoldLevelText")?.GetComponent<Label>();
        requiredGoldText = Find("RequiredGoldText")?.GetComponent<Label>();
        var slider = Find("Slider");
        // The fill image may sit on the Slider object itself or on one of its children; its own
        // image wins.
        requiredGoldSlider = slider?.GetComponent<Image>() ?? slider?.GetComponentInChildren<Image>(true);
        goldLevelUpButton = Find("GoldLevelUpButton")?.GetComponent<Button>();
        goldLevelUpButtonImage = goldLevelUpButton?.SceneObject.GetComponent<Image>();
        goldLevelUpFx = Find("LevelUp_Fx");
        portrait = Find("CharacterPortrait")?.GetComponent<Image>();
        DeathLock ??= Find("DeathLock")?.GetComponent<Image>();
        UltimateSlider ??= Find("UltimateSlider")?.GetComponent<Image>();
        UltimateSlider_Back ??= Find("UltimateSlider_Back")?.GetComponent<Image>();
        UltimateFx ??= Find("UltimateFx")?.GetComponent<Image>();
        UltimateTriggerButton ??= Find("UltimateTriggerButton")?.GetComponent<Button>();
        CreateActor_TextBubble ??= Find("CreateActor_TextBubble");
        // The order of this array matters: RefreshSkillButtons gives index 0 the hero's first
        // skill and index 1 the second.
        if (SkillButtons.Length == 0)
        {
            var found = new List<SkillButton>(2);
            obj.GetComponentsInChildren(found, true);
            SkillButtons = found.ToArray();
        }
        // Second half of the level text's pulse, kept in a field so that PlayLevelUpFeedback
        // doesn't create a new delegate for each purchase.
        pulseBack = () => goldLevelText?.TweenFontSize(GoldLevelUpTextFontSize, GoldLevelUpTextAnimationDuration);
        pfm = obj.Parent?.GetComponent<PartyFrameManager>();
    }

    private SceneObject? Find(string name) => SceneObjectHelper.FindInChildren(SceneObject, name, true);

    protected override void OnEnable()
    {
        if (wired) ApplyAutoSkill();
    }

    // Wiring made once, before the frame's first update.
    protected override void Start()
    {
        if (goldLevelUpButton != null)
        {
            goldLevelUpButton.OnPointerDown.AddListener(OnGoldButtonDown);
            goldLevelUpButton.OnPointerUp.AddListener(OnGoldButtonUp);
        }
        UltimateTriggerButton?.OnClick.AddListener(OnUltimateClick);
        if (autoSkillToggle != null)
        {
            var store = SaveStore.Default;
            var key = AutoSkillSaveKey;
            // A missing key counts as on. The value is set without notifying and before the
            // listener is added, so restoring it doesn't write it back to the store.
            autoSkillToggle.SetIsOnWithoutNotify(!store.HasKey(key) || store.GetBool(key, true));
            autoSkillToggle.OnValueChanged.AddListener(OnAutoSkillChanged);
        }
        wired = true;
        ApplyAutoSkill();
    }

    /// <summary>The save-store key of this frame's auto-skill switch: "autoSkill" and the frame's place among its siblings.</summary>
    public string AutoSkillSaveKey => AutoSkillKey + SceneObject.GetSiblingIndex().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks again on each use while no manager is known, in case the frame had no suitable parent
    /// in Awake.
    /// </summary>
    private PartyFrameManager? Manager => pfm ??= SceneObject.Parent?.GetComponent<PartyFrameManager>();

    /// <summary>The gold price of gold level <paramref name="goldLevel"/> with the party's expense reduction.</summary>
    public double Price(long goldLevel) => Price(goldLevel, Reduction());

    /// <summary>
    /// The factor prices are multiplied by: a reduction of 0.1 gives 0.9, and without the database
    /// it is 1, the full price.
    /// </summary>
    private float Reduction() => 1f - (ndb?.PartyStatusBase.GoldExpenseReduce ?? 0f);

    /// <summary>
    /// The cost of leaving the given zero-based level, cut down to whole gold. A base cost of 75
    /// with a factor of 0.9 comes to 67.5 and is charged as 67. The report, the wallet and the
    /// label all use this one result, so they agree to the coin.
    /// </summary>
    private static double Price(long goldLevel, float reduction) => Math.Truncate(FormularManager.GetRequiredGoldToLevelUp(goldLevel) * reduction);

    private bool Affordable(double price) => cm != null && cm.HasEnoughCurrency(ECurrencyType.Gold, price, false);

    public bool CanLevelUp() => entity != null && Affordable(Price(entity.CharacterData.GoldLevel));

    // The stage report and the battle's mode, resolved on the first purchase (the composition has registered them by then).
    private StageClearInfoObscured? report;
    private IBattleModeCheck? modeCheck;
    [Resolved(Optional = true)] private Tamberlyn.Game.Stage.IHeroTutorial? tutorial = null;

    private StageClearInfoObscured Report => report ??= HeroServices.StageReport();

    private IBattleModeCheck ModeCheck => modeCheck ??= HeroServices.ModeCheck();

    // --- binding ---

    public void SetEntity(IPartyHero value)
    {
        CreateActor_TextBubble?.SetActive(false);
        var type = value.CharacterData.CharacterType;
        if (entity != null && type == prevCharacterType)
        {
            entity = value;
            ApplyAutoSkill(speak: false);
            RefreshSkillButtons();
            return;
        }
        entity = value;
        prevCharacterType = type;
        if (type != prevCType)
        {
            normalSprite = CharPortrait(type);
            prevCType = type;
        }
        SetWhite();
        CheckLevelUp(false);
        SetUltimateGauge(0f);
        ApplyAutoSkill(speak: false);
        RefreshSkillButtons();
    }

    public static string CharPortrait(long characterType) => SpriteNames.CharPortrait(characterType);

    /// <summary>
    /// The living look. The ultimate glow returns only if the trigger button is still interactable,
    /// meaning the gauge was full when last set.
    /// </summary>
    public void SetWhite()
    {
        if (portrait != null) portrait.Sprite = normalSprite;
        if (DeathLock != null) DeathLock.Enabled = false;
        goldLevelUpButton?.SceneObject.SetActive(true);
        SetAlpha(UltimateFx, UltimateTriggerButton is { Interactable: true } ? 1f : 0f);
    }

    public void SetGray()
    {
        if (DeathLock != null) DeathLock.Enabled = true;
        goldLevelUpButton?.SceneObject.SetActive(false);
        SetAlpha(UltimateFx, 0f);
    }

    /// <summary>
    /// Needs a bound hero and two buttons. The character row supplies the skill id to show on a
    /// locked button when the hero has no skill in that slot, or -1 when there is no row either.
    /// </summary>
    public void RefreshSkillButtons()
    {
        var hero = entity;
        if (hero == null || SkillButtons.Length < 2) return;
        var row = ndb?.GetCharacterBase(hero.CharacterData.CharacterType);
        RefreshSkillButton(SkillButtons[0], hero, hero.FirstSkill, row?.FirstSkillId ?? -1);
        RefreshSkillButton(SkillButtons[1], hero, hero.SecondSkill, row?.SecondSkillId ?? -1);
    }

    private void RefreshSkillButton(SkillButton button, IPartyHero hero, SkillData? skill, int lockedId)
    {
        // A button opens only if the hero has the skill and the database holds an active level for
        // it; failing either, it is locked.
        if (skill != null && ndb != null && ndb.TryGetActiveCharacterSkillLevel(hero.CharacterData.CharacterType, skill.SkillId, out var level) && level != null)
        {
            button.SetSkill(hero, skill, level);
            button.SceneObject.SetActive(true);
        }
        else button.LockButton(skill?.SkillId ?? lockedId);
    }

    public void CustomUpdate()
    {
        for (var i = 0; i < SkillButtons.Length; i++) SkillButtons[i].CustomUpdate();
    }

    /// <summary>
    /// Releases the hero and shows the empty slot's bubble over the frame. With entity null,
    /// CheckLevelUp, TriggerLevelUp and the ultimate click return without effect.
    /// </summary>
    public void Clear()
    {
        CreateActor_TextBubble?.SetActive(true);
        entity = null;
        if (goldLevelText != null) goldLevelText.Text = "Lv.1";
        if (realLevelText != null) realLevelText.Text = "1";
        if (requiredGoldSlider != null) requiredGoldSlider.FillAmount = 0f;
        if (requiredGoldText != null) requiredGoldText.Text = NumberFormatter.ToBigNumber(Price(0), "#.##");
        for (var i = 0; i < SkillButtons.Length; i++) SkillButtons[i].Clear();
        SetUltimateGauge(0f);
    }

    // --- display ---

    /// <summary>Refreshes levels, price, price bar and the button's look. For a wallet change it stops at once when
    /// the bar is already full.</summary>
    public void CheckLevelUp(bool isCurrencyChangeEvent)
    {
        var hero = entity;
        if (hero == null) return;
        var data = hero.CharacterData;
        var p = Price(data.GoldLevel);
        // Once the bar is full, further income changes nothing visible. Spending can empty it
        // again, so the purchase paths refresh with false to get past this exit.
        if (isCurrencyChangeEvent && requiredGoldSlider != null && requiredGoldSlider.FillAmount >= 1f) return;
        if (data.GoldLevel != prevGoldLevel && goldLevelText != null)
        {
            // Levels are stored from 0 and shown from 1, so a stored 0 reads "Lv.1".
            goldLevelText.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", data.GoldLevel + 1);
            prevGoldLevel = data.GoldLevel;
        }
        if (data.RealLevel != prevRealLevel && realLevelText != null)
        {
            realLevelText.Text = (data.RealLevel + 1).ToString(CultureInfo.InvariantCulture);
            prevRealLevel = data.RealLevel;
        }
        if (p != prevlevelUpPrice && requiredGoldText != null)
        {
            requiredGoldText.Text = NumberFormatter.ToBigNumber(p, "#.##");
            prevlevelUpPrice = p;
        }
        var gold = cm?.GetCurrency(ECurrencyType.Gold) ?? 0;
        // The ratio isn't capped here: 30 gold towards a price of 120 gives 0.25 and 240 gives 2,
        // which is why the early exit above tests for 1 or more.
        if (requiredGoldSlider != null) requiredGoldSlider.FillAmount = (float)(gold / p);
        var affordable = Affordable(p);
        // An unaffordable button is made transparent, not switched off. It is SetGray that
        // deactivates the object, so the two states don't overwrite each other.
        var alpha = affordable ? 1f : 0f;
        SetAlpha(goldLevelUpButtonImage, alpha);
        SetAlpha(GoldLevelUpAnimatedIcon, alpha);
        CheckGoldTutorial(affordable);
    }

    public bool IsGoldButtonLit => goldLevelUpButtonImage is { Color.A: > 0f };

    public void SetUltimateGauge(float ultimateAmount)
    {
        var a = ultimateAmount;
        // Must run before the slider is written, because the old fill tells whether the gauge is
        // only now becoming full. Going from 0.8 to 1 plays the burst; setting 1 again doesn't.
        if (UltimateReadyEffect != null && a >= 1f && UltimateFill < 1f)
        {
            UltimateReadyEffect.Stop();
            UltimateReadyEffect.Play();
        }
        if (UltimateSlider != null) UltimateSlider.FillAmount = a;
        var ready = a >= 1f;
        if (UltimateTriggerButton != null) UltimateTriggerButton.Interactable = ready;
        SetAlpha(UltimateFx, ready ? 1f : 0f);
        // The gauge and its back show only while partly filled: visible at 0.4, hidden at 0 and
        // from 1 up, where the glow takes over.
        SetAlpha(UltimateSlider, a == 0f || ready ? 0f : 1f);
        SetAlpha(UltimateSlider_Back, a == 0f || ready ? 0f : 1f);
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image != null) image.Color = image.Color.WithAlpha(alpha);
    }

    // --- purchases ---

    /// <summary>Buys one gold level at once (the tutorial's tap; it checks <see cref="CanLevelUp"/> first).</summary>
    public void TriggerLevelUp()
    {
        var hero = entity;
        if (hero == null) return;
        var data = hero.CharacterData;
        var p = Price(data.GoldLevel);
        Report.Subtract(data, p);
        cm?.PseudoSubtract(ECurrencyType.Gold, p);
        data.GoldLevel += 1;
        hero.RecalculateBaseCombatStatus();
        // The wallet is shared by the party, so a purchase here can change what other frames can
        // afford.
        Manager?.CheckLevelUpAll(false);
        PlayLevelUpFeedback();
        // The gold tutorial's level-up step: on to the store.
        if (tutorial.IsCurrent(ETutorialType.ClickGoldCurrencyBar) && tutorial!.SequenceIndex == 2)
        {
            tutorial.PlayNextSequence();
            tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickGoldCurrencyBar, 3));
        }
    }

    /// <summary>
    /// The gold tutorial is asked for from the first frame the moment its hero's next level is affordable, once the
    /// user-information tutorial is done and no other tutorial plays or waits (it starts once the screen is clear).
    /// </summary>
    private void CheckGoldTutorial(bool affordable)
    {
        if (!affordable || tutorial is not { } player || SceneObject.GetSiblingIndex() != 0) return;
        if (!player.HasCleared(ETutorialType.ClickOnUserInfo) || player.HasCleared(ETutorialType.ClickGoldCurrencyBar)) return;
        // CheckLevelUp comes here on each full refresh, so a tutorial already playing has to be
        // ruled out or it would start over.
        if (player.IsCurrentTutorial(ETutorialType.ClickGoldCurrencyBar) || !player.MayStartGoldTutorial) return;
        player.PlayTutorial(ETutorialType.ClickGoldCurrencyBar, 0);
    }

    private void OnGoldButtonDown()
    {
        // Stops a routine left from an earlier press, so that two hold routines never buy side by
        // side.
        if (holdRoutine.IsRunning) StopRoutine(holdRoutine);
        holdRoutine = StartRoutine(HoldToLevelUp());
    }

    private void OnGoldButtonUp()
    {
        isHoldingDown = false;
        if (holdRoutine.IsRunning) StopRoutine(holdRoutine);
    }

    /// <summary>
    /// Buys a batch, prices the next one, then waits a step. At the loop's test, batchPrice is the
    /// sum of the prices of the next batch levels, so the single wallet deduction equals the
    /// separate amounts reported. The reduction is read once per hold to keep those sums
    /// consistent. The wallet is tested again after each wait, because other purchases may have
    /// drained it; a batch no longer covered ends the hold unbought.
    /// </summary>
    private IEnumerator HoldToLevelUp()
    {
        isHoldingDown = true;
        var hero = entity;
        if (hero == null) yield break;
        var data = hero.CharacterData;
        var r = Reduction();
        var batchPrice = Price(data.GoldLevel, r);
        var batch = 1;
        var steps = 0;
        var effects = 0;
        while (isHoldingDown && Affordable(batchPrice) && !hero.IsDead)
        {
            for (var i = 0; i < batch; i++)
            {
                // Priced inside the loop because each level has its own cost, read before the
                // level goes up.
                Report.Subtract(data, Price(data.GoldLevel, r));
                data.GoldLevel += 1;
            }
            cm?.PseudoSubtract(ECurrencyType.Gold, batchPrice);
            hero.RecalculateBaseCombatStatus();
            batch = 1;
            var level = data.GoldLevel;
            batchPrice = Price(level, r);
            if (steps >= 10)
            {
                // One more level per batch for every ten finished steps. The batch is priced a
                // step ahead: steps 1 to 11 buy one level each, steps 12 to 21 up to two, and step
                // 22 up to three.
                var extra = steps / 10;
                for (var k = 0; k < extra; k++)
                {
                    // batchPrice already covers level up to level + batch - 1, so level + batch is
                    // the next one to add. The first one the gold can't cover ends the search,
                    // leaving a smaller batch that can still be paid for.
                    var next = Price(level + batch, r);
                    if (!Affordable(batchPrice + next)) break;
                    batchPrice += next;
                    batch++;
                }
            }
            Manager?.CheckLevelUpAll(false);
            // Feedback plays on the first, fourth, seventh step and so on; at ten steps a second,
            // playing it each time would keep cutting the pulse short.
            if (effects % 3 == 0) PlayLevelUpFeedback();
            effects++;
            steps++;
            yield return Step;
        }
    }

    /// <summary>Restarts the automatic level-up when a living hero is bound.</summary>
    public void AutoLevelUp()
    {
        if (entity is not { IsDead: false }) return;
        if (autoLevelUpRoutine.IsRunning) StopRoutine(autoLevelUpRoutine);
        autoLevelUpRoutine = StartRoutine(AutoLevelUpSteps());
    }

    /// <summary>
    /// A dead hero's routine needs no stopping here, since its loop tests IsDead after each wait
    /// and ends by itself.
    /// </summary>
    public void CancelAutoLevelUp()
    {
        if (entity is not { IsDead: false }) return;
        if (autoLevelUpRoutine.IsRunning) StopRoutine(autoLevelUpRoutine);
        autoLevelUpRoutine = default;
    }

    public bool IsAutoLevelingUp => autoLevelUpRoutine.IsRunning;

    /// <summary>
    /// Buys one level per step without growing batches, until the gold runs out, the hero dies or
    /// the battle leaves normal mode. It doesn't resume when those conditions return; AutoLevelUp
    /// has to start it again.
    /// </summary>
    private IEnumerator AutoLevelUpSteps()
    {
        var hero = entity;
        if (hero == null) yield break;
        var data = hero.CharacterData;
        var r = Reduction();
        var p = Price(data.GoldLevel, r);
        var effects = 0;
        while (ModeCheck.IsNormalMode && Affordable(p) && !hero.IsDead)
        {
            Report.Subtract(data, p);
            cm?.PseudoSubtract(ECurrencyType.Gold, p);
            data.GoldLevel += 1;
            hero.RecalculateBaseCombatStatus();
            p = Price(data.GoldLevel, r);
            Manager?.CheckLevelUpAll(false);
            if (effects % 3 == 0)
            {
                PlayLevelUpFeedback();
                effects++;
            }
            yield return Step;
        }
        // Reached only when the loop ends by itself; a routine stopped from outside skips this
        // last refresh.
        CheckLevelUp(false);
    }

    private void PlayLevelUpFeedback()
    {
        if (goldLevelUpFx != null)
        {
            // Switching off and on restarts the rise from its beginning, as RiseOnEnable resets
            // its time and position when enabled. Switching on alone would do nothing while an
            // earlier rise is still showing.
            goldLevelUpFx.SetActive(false);
            goldLevelUpFx.SetActive(true);
        }
        entity?.PlayLevelUpEffect();
        if (goldLevelText == null) return;
        // An unfinished pulse is ended first so two tweens don't drive the same font size. The
        // text then starts at 20, grows to 30 in 0.1 seconds, and pulseBack returns it to 20.
        Tweens.Kill(goldLevelText);
        goldLevelText.FontSize = GoldLevelUpTextFontSize;
        goldLevelText.TweenFontSize(EndGoldLevelUpTextFontSize, GoldLevelUpTextAnimationDuration).OnComplete(pulseBack);
    }

    private void OnUltimateClick()
    {
        if (entity != null && UltimateFill >= 1f) entity.TriggerUltimate();
    }

    /// <summary>
    /// The hero gets the new state first, with a spoken reply, and the choice is then saved at once
    /// under this place's key.
    /// </summary>
    private void OnAutoSkillChanged(bool on)
    {
        ApplyAutoSkill();
        var store = SaveStore.Default;
        store.SetBool(AutoSkillSaveKey, on);
        store.Save();
    }

    /// <summary>
    /// Copies the toggle's state to the bound hero. With no hero it does nothing, and SetEntity
    /// calls it again on binding, so a switch changed on an empty slot still reaches the next hero.
    /// </summary>
    private void ApplyAutoSkill(bool speak = true)
    {
        if (entity == null || autoSkillToggle == null) return;
        var on = autoSkillToggle.IsOn;
        entity.IsAutoSkillEnabled = on;
        if (speak) entity.Speak(on ? ESpeechType.AutoOn : ESpeechType.AutoOff, 1f);
    }
}
