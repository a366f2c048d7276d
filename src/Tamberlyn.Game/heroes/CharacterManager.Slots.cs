/*
 * Drives the tab where a party slot is given another hero. BuildHeroTab lays the objects out by
 * name and initKnight finds them by those names, so the two must change together. Picking a party
 * cell lists its candidates through ShowCharacterCandidates, which goes on to pick one; that pick
 * fills the texts, preview, stat sheet and button. The button sends a purchase or a slot change,
 * and the matching answer handler updates the screen. The fields for the current pick link these
 * steps, and currentSlotCharacterData holds first the party hero, then the candidate.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

// The Hero tab: the four party slots, the heroes that can stand in the picked slot, buying the gem hero and changing
// a slot once per stage, with the units on the battlefield changing heroes on the answer.
public sealed partial class CharacterManager
{
    /// <summary>
    /// Both the cells built and the most candidates shown at once. Six cells of 78 end at 130 + 468
    /// = 598 in a column 605 high, so a seventh would not fit.
    /// </summary>
    private const int CandidateCells = 6;
    private SceneObject? slotCharacterContent;
    private readonly List<CharacterItem> slotCharPortraits = new();
    /// <summary>
    /// The picked party cell. It still names the slot to change after currentSlotCharacterData has
    /// moved on to the candidate.
    /// </summary>
    private CharacterItem? currentSlotCharacterItem;
    /// <summary>
    /// The party hero while candidates are being listed, then the picked candidate, which is the
    /// one the button acts on.
    /// </summary>
    private CharacterDataObscured? currentSlotCharacterData;
    private CharacterBaseObscured? currentSlotCharacterBase;
    private readonly List<CharacterCandidateSlot> slots = new();
    private CharacterCandidateSlot? currentCharacterCandidateSlot;
    private Label? characterNameText, characterNickNameText;
    private ItemSummary? slotItemSummary;
    private Button? charSlotChangeButton;
    private Label? charSlotChangeButtonText;
    /// <summary>
    /// Set by a successful slot change and cleared by ResetChangedForThisStage. It does not grey
    /// the button out, so that a click can show the alert.
    /// </summary>
    private bool hasChangedForThisStage;
    private bool slotChangeInFlight;

    public bool HasChangedForThisStage => hasChangedForThisStage;
    public IReadOnlyList<CharacterItem> SlotCharPortraits => slotCharPortraits;
    public IReadOnlyList<CharacterCandidateSlot> Slots => slots;
    public Button? SlotChangeButton => charSlotChangeButton;
    public string SlotChangeButtonText => charSlotChangeButtonText?.Text ?? "";
    public HeroPreview? SlotPreview => slotUISkeletonManager;
    public ItemSummary? SlotItemSummary => slotItemSummary;

    private static void BuildHeroTab(SceneObject box)
    {
        var tab = Ui.Node(box, "HeroPanel", 20, 70, 1200, 605);
        var left = HeroLayouts.Section(tab, "SlotColumn", new RectF(0, 0, 600, 605));
        var content = Ui.Node(left, "CharacterContent", 12, 10, 440, 112);
        for (var i = 0; i < 4; i++) CharacterItem.Create(content, "SlotCharacterItem" + i, i * 108, 0);
        var list = Ui.Node(left, "CharacterSlots", 12, 130, 576, CandidateCells * 78);
        for (var i = 0; i < CandidateCells; i++) CharacterCandidateSlot.Create(list, "CharacterCandidateSlot" + i, 0, i * 78, 576).SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(576, 74);

        var right = HeroLayouts.Section(tab, "CandidateColumn", new RectF(620, 0, 580, 605));
        Ui.Label(right, "CharacterNameText", new RectF(16, 8, 300, 36), "", 26f).Color = HeroLook.CellOn;
        Ui.Label(right, "CharacterNickNameText", new RectF(16, 42, 300, 28), "", 18f).Color = HeroLayouts.Dim;
        HeroLayouts.Preview(right, "SlotPreview", new RectF(360, 8, 200, 200));
        HeroLayouts.Summary(right, "SlotItemSummary", new RectF(16, 214, 548, 12 * 26), 12);
        HeroLayouts.ActionButton(right, "CharSlotChangeButton", new RectF(160, 536, 260, 60), "", Color.FromBytes(64, 112, 200));
    }

    private void initKnight()
    {
        slotPanel = FindObject("HeroPanel");
        if (slotPanel == null) return;
        slotCharacterContent = FindObject("CharacterContent", slotPanel);
        slotCharPortraits.Clear();
        if (slotCharacterContent != null)
        {
            foreach (var cell in slotCharacterContent.GetComponentsInChildren<CharacterItem>())
            {
                slotCharPortraits.Add(cell);
                cell.Setup();
                var item = cell;
                cell.ToggleButton.OnValueChanged.AddListener(on => { if (on) handleSlotCharPortraitTrigger(item); });
            }
        }
        characterNameText = Find<Label>("CharacterNameText", slotPanel);
        characterNickNameText = Find<Label>("CharacterNickNameText", slotPanel);
        if (characterNameText != null) characterNameText.Text = "";
        if (characterNickNameText != null) characterNickNameText.Text = "";
        slotItemSummary = slotPanel.GetComponentInChildren<ItemSummary>();
        initializeSlots();
        slotUISkeletonManager = slotPanel.GetComponentInChildren<HeroPreview>();
        slotUISkeletonManager?.Initialize();
        slotUISkeletonManager?.SceneObject.SetActive(false);
        charSlotChangeButton = Find<Button>("CharSlotChangeButton", slotPanel);
        charSlotChangeButtonText = charSlotChangeButton?.SceneObject.GetComponentInChildren<Label>();
        charSlotChangeButton?.OnClick.AddListener(onCharSlotChangeButtonClick);
    }

    private void initializeSlots()
    {
        slots.Clear();
        var list = FindObject("CharacterSlots");
        if (list == null) return;
        foreach (var cell in list.GetComponentsInChildren<CharacterCandidateSlot>())
        {
            slots.Add(cell);
            var item = cell;
            // The argument's type picks the overload: candidates go to the CharacterCandidateSlot
            // handler, party cells to the CharacterItem one.
            cell.ToggleButton.OnValueChanged.AddListener(on => { if (on) handleSlotCharPortraitTrigger(item); });
        }
    }

    /// <summary>
    /// The refill ends in a pick when there is a hero and a cell for it, so it also rebuilds the
    /// candidates and the button. OnSlotChangeAnswer relies on this.
    /// </summary>
    private void showSlotCharList() => FillHeroCells(slotCharPortraits, handleSlotCharPortraitTrigger);

    private void handleSlotCharPortraitTrigger(CharacterItem item)
    {
        foreach (var cell in slotCharPortraits)
            if (cell != item) cell.ToggleButton.SetIsOnWithoutNotify(false);
        currentSlotCharacterItem = item;
        currentSlotCharacterData = item.CharacterData;
        if (currentSlotCharacterData == null || ndb == null) return;
        currentSlotCharacterBase = ndb.GetCharacterBase(currentSlotCharacterData.CharacterType);
        var candidates = new List<CharacterDataObscured>();
        foreach (var hero in ndb.CharacterDatas)
        {
            // Types from Actor_Ro to Actor_Ar, in the enum's numeric order, are base classes and
            // are listed once unlocked. A hero outside that range is listed even while locked,
            // since this list is where it can be bought. A new enum value inside the range would
            // follow the first rule.
            var isBaseClass = hero.CharacterType is >= (long)ECharacterType.Actor_Ro and <= (long)ECharacterType.Actor_Ar;
            if (!isBaseClass || hero.IsUnlocked) candidates.Add(hero);
        }
        ShowCharacterCandidates(candidates);
    }

    /// <summary>
    /// Fills the cells, marks the candidate that is the slot's own hero and ends by picking one.
    /// Expects currentSlotCharacterData to hold the party hero still, because the candidates are
    /// compared with it.
    /// </summary>
    public void ShowCharacterCandidates(IReadOnlyList<CharacterDataObscured> list)
    {
        CharacterCandidateSlot? marked = null;
        var slotHero = currentSlotCharacterData;
        for (var i = 0; i < list.Count && i < slots.Count; i++)
        {
            var isSelected = slotHero != null && list[i].ActiveType == 1 && list[i].CharacterType == slotHero.CharacterType;
            slots[i].SetValue(list[i], isSelected);
            slots[i].SceneObject.SetActive(true);
            if (!isSelected) continue;
            if (marked != null) marked.ToggleButton.IsOn = false;
            marked = slots[i];
        }
        // These cells are hidden but not emptied, which is why FindCandidateCell checks that a
        // cell is active before it trusts the record.
        for (var i = list.Count; i < slots.Count; i++) slots[i].SceneObject.SetActive(false);
        if (slots.Count == 0 || list.Count == 0) return;
        if (marked == null)
        {
            for (var i = 1; i < slots.Count; i++) slots[i].ToggleButton.SetIsOnWithoutNotify(false);
            // Setting IsOn on a toggle that is already on raises no event, so the handler is
            // called directly in that case.
            if (slots[0].ToggleButton.IsOn) handleSlotCharPortraitTrigger(slots[0]);
            else slots[0].ToggleButton.IsOn = true;
            return;
        }
        foreach (var cell in slots)
            if (cell != marked) cell.ToggleButton.SetIsOnWithoutNotify(false);
        // Switched on quietly and then handled by hand, so the pick runs once whatever state the
        // toggle was in.
        marked.ToggleButton.SetIsOnWithoutNotify(true);
        handleSlotCharPortraitTrigger(marked);
    }

    /// <summary>
    /// Handles a picked candidate. From here on the slot's own hero has to be read through
    /// currentSlotCharacterItem.
    /// </summary>
    private void handleSlotCharPortraitTrigger(CharacterCandidateSlot item)
    {
        foreach (var cell in slots)
            if (cell != item) cell.ToggleButton.SetIsOnWithoutNotify(false);
        currentCharacterCandidateSlot = item;
        currentSlotCharacterData = item.CharacterData;
        var hero = currentSlotCharacterData;
        if (hero == null || ndb == null) return;
        var term = EnumName.ToName<ECharacterType>(hero.CharacterType);
        if (characterNameText != null) characterNameText.Text = Localization.Get(term);
        if (characterNickNameText != null) characterNickNameText.Text = Localization.Get(term + "_NickName");
        if (slotUISkeletonManager != null)
        {
            slotUISkeletonManager.SceneObject.SetActive(true);
            var armor = ndb.GetEquippedItem(hero.CharacterType, EItemType.Armor);
            var weapon = ndb.GetEquippedItem(hero.CharacterType, EItemType.Weapon);
            // The equipped look needs both armor and weapon; with either one missing the model is
            // set by type alone.
            if (armor != null && weapon != null) slotUISkeletonManager.SetSkeletonModel((ECharacterType)hero.CharacterType, armor.ItemId, weapon.ItemId);
            else slotUISkeletonManager.SetSkeletonModel((ECharacterType)hero.CharacterType);
        }
        var charBase = ndb.GetCharacterBase(hero.CharacterType);
        if (charBase == null) return;
        if (slotItemSummary != null) showCharSlotStats(slotItemSummary, charBase, hero);
        setCharSlotSelectButton(charBase);
    }

    /// <summary>
    /// Gives the button one of two roles by the candidate's IsUnlocked: select or buy. The click
    /// handler tests the same flag, so look and action agree. The base row stored here supplies the
    /// price on click.
    /// </summary>
    private void setCharSlotSelectButton(CharacterBaseObscured charBase)
    {
        currentSlotCharacterBase = charBase;
        var hero = currentSlotCharacterData;
        if (charSlotChangeButton == null || hero == null) return;
        var image = charSlotChangeButton.SceneObject.GetComponent<Image>();
        if (hero.IsUnlocked)
        {
            if (image != null) image.Sprite = HeroSprites.SelectNormal;
            charSlotChangeButton.SpriteState.Pressed = HeroSprites.SelectNormal;
            charSlotChangeButton.SpriteState.Disabled = HeroSprites.SelectDisabled;
            var slotHero = currentSlotCharacterItem?.CharacterData;
            // True when the candidate already stands in the picked slot. With slot 1 picked, its
            // own hero gives true and cannot be chosen again, while the hero of slot 2 gives false
            // and can be, which makes the two trade places.
            var holdsSlot = slotHero != null && hero.SlotIndex == slotHero.SlotIndex && hero.ActiveType == 1;
            // The open request is tested here too, because picking another cell while waiting runs
            // this line again.
            charSlotChangeButton.Interactable = !holdsSlot && !slotChangeInFlight;
            if (charSlotChangeButtonText != null) charSlotChangeButtonText.Text = Localization.Get("SlotSelectButton");
            showPriceIcon(false);
        }
        else
        {
            if (image != null) image.Sprite = HeroSprites.PurchaseNormal;
            charSlotChangeButton.SpriteState.Pressed = HeroSprites.PurchaseNormal;
            charSlotChangeButton.SpriteState.Disabled = HeroSprites.PurchaseDisabled;
            // Left on whatever the balance is; the wallet is asked on the click.
            charSlotChangeButton.Interactable = true;
            if (charSlotChangeButtonText != null) charSlotChangeButtonText.Text = string.Format(Inv, "{0:n0}", charBase.GemPrice);
            showPriceIcon(true);
        }
    }

    // A hero bought with gems shows the gem beside its price; the select caption stands alone in the middle.
    private void showPriceIcon(bool shown)
    {
        if (charSlotChangeButton == null) return;
        var icon = charSlotChangeButton.SceneObject.FindChild("PriceIcon");
        if (icon == null && shown) icon = ShellUi.PriceIcon(charSlotChangeButton, ECurrencyType.Gem, charSlotChangeButtonText).SceneObject;
        icon?.SetActive(shown);
        if (!shown) charSlotChangeButtonText?.RectTransform.Stretch();
        else if (charSlotChangeButtonText != null)
        {
            var box = charSlotChangeButton.RectTransform.SizeDelta;
            // Leaves 40 on the left for the gem and 8 on the right: on the 260 wide button the
            // text gets 212.
            charSlotChangeButtonText.RectTransform.Place(40, 0, box.X - 48, box.Y);
        }
    }

    private void onCharSlotChangeButtonClick()
    {
        var hero = currentSlotCharacterData;
        var charBase = currentSlotCharacterBase;
        if (hero == null || charBase == null || charSlotChangeButton == null) return;
        // Buying is handled before the once-per-stage check, so a hero can still be bought after
        // the stage's change is used up.
        if (!hero.IsUnlocked)
        {
            if (Wallet == null || !Wallet.HasEnoughCurrency(ECurrencyType.Gem, charBase.GemPrice, true)) return;
            var requests = heroRequests.OrLog(ServerMessage.CharacterUnlock);
            if (requests == null) return;
            // Switched off after the wallet and request checks, so a refused click leaves the
            // button as it was.
            charSlotChangeButton.Interactable = false;
            // The price and the hero bought travel with the request: the answer may come after another pick.
            var price = charBase.GemPrice;
            requests.CharacterUnlock(hero.Id, record => OnPurchaseAnswer(record, price));
            return;
        }
        if (hasChangedForThisStage)
        {
            GeneralAlertManager.Instance?.Alert(Localization.Get("CanChangeOncePerStage"), true);
            return;
        }
        if (slotChangeInFlight) return;
        var slotHero = currentSlotCharacterItem?.CharacterData;
        if (slotHero == null) return;
        var change = heroRequests.OrLog(ServerMessage.CharacterActiveType);
        if (change == null) return;
        // One change per stage: the button stays off and a second tap sends nothing until the answer.
        slotChangeInFlight = true;
        // The flag and the button are set before the send, so an answer that arrives within the
        // call can clear the flag and have the last word.
        charSlotChangeButton.Interactable = false;
        change.CharacterActiveType(hero.Id, slotHero.SlotIndex, OnSlotChangeAnswer);
    }

    private void OnPurchaseAnswer(CharacterData? record, int price)
    {
        Wallet?.PseudoSubtract(ECurrencyType.Gem, price);
        if (record == null) return;
        if (record.CharacterType == (long)ECharacterType.Actor_Ra) heroAnalytics?.ReportEvent(HeroServices.GemHeroBoughtEvent);
        // Searched by id, because the picked cell may have changed since the request was sent.
        var cell = FindCandidateCell(record.Id) ?? currentCharacterCandidateSlot;
        if (cell == null) return;
        var slotHero = currentSlotCharacterItem?.CharacterData;
        var isSelected = slotHero != null && record.ActiveType == 1 && record.CharacterType == slotHero.CharacterType;
        cell.SetValue(ndb?.GetCharacterData(record.Id) ?? new CharacterDataObscured(record), isSelected);
        // Picking the cell again turns the button from buy to select. If another candidate is
        // picked by now, its details are left alone.
        if (cell == currentCharacterCandidateSlot) handleSlotCharPortraitTrigger(cell);
    }

    private CharacterCandidateSlot? FindCandidateCell(string heroId)
    {
        foreach (var cell in slots)
            if (cell.SceneObject.ActiveSelf && cell.CharacterData?.Id == heroId) return cell;
        return null;
    }

    /// <summary>
    /// Applies the answer in a fixed order: the party and its status blocks, then the units, then
    /// the cells.
    /// </summary>
    private void OnSlotChangeAnswer(CharacterData? current, CharacterData? previous)
    {
        // Cleared before either refill below, because the refill sets the button from this flag.
        slotChangeInFlight = false;
        // A failed change does not use up the stage's one change; the refill shows the party as it
        // stands.
        if (current == null || ndb == null)
        {
            showSlotCharList();
            return;
        }
        // The answer merged both heroes without their gold levels: the ones bought since the last report, while the
        // change was on its way too, stay on the records the units hold.
        ndb.SetActiveCharacters();
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();

        // Both units are looked up before either changes. Once the first holds the new hero's
        // record, a search for that id could return it instead.
        var leaving = previous == null ? null : FindUnit(previous.Id);
        var joining = FindUnit(current.Id);
        // If the joining hero already had a unit, the two trade: with A in slot 1 and B in slot 2,
        // choosing B for slot 1 gives B to A's unit and A to B's. If B had no unit, one unit
        // changes.
        if (leaving != null) TakeHero(leaving, HeldRecord(current));
        if (joining != null && previous != null && joining != leaving) TakeHero(joining, HeldRecord(previous));
        hasChangedForThisStage = true;
        showSlotCharList();
    }

    // The unit takes the database's own record of the hero, so the gold levels bought on its frame from now on are
    // the ones the next stage places and the next report sends. The answer's heroes were merged just before, so the
    // record is there; a copy stands in only should the database have lost it.
    private CharacterDataObscured HeldRecord(CharacterData record) =>
        ndb?.GetCharacterData(record.Id) ?? new CharacterDataObscured(record);

    /// <summary>
    /// Turns a unit on the field into another hero in place. Model and record come first, then the
    /// skills and combat status that follow from them, then the resets of what the former hero had
    /// running.
    /// </summary>
    private void TakeHero(EntityBase unit, CharacterDataObscured record)
    {
        var fraction = unit.HitPoint.Percentage;
        var wasDead = unit.IsDead;
        unit.SetModel((ECharacterType)record.CharacterType, true);
        unit.SetData(record);
        unit.SetPlayerSkillData();
        unit.RecalculateBaseCombatStatus();
        unit.ResetCoolDownAfterChangingCharacter();
        unit.ResetUltimate();
        unit.UsingSkillDone();
        unit.SetSkeletonAnimation(ESkeletonAnimationType.Run);
        unit.SetEntityCanvasPos();
        // The new hero starts with the share of hit points the former one had left, read before
        // the record changed. A unit that was dead is not revived.
        if (!wasDead) unit.HitPoint.Revive(fraction);
        // SlotIndex counts from 1 and frames from 0, so slot 3 goes to frame 2.
        var frame = (int)record.SlotIndex - 1;
        InGameManager.Instance?.Screens.SetPartyFrame(unit, frame);
        damageMeter?.ChangeDamageMeterEntity(unit, frame);
    }

    /// <summary>The next normal stage goes ahead: a slot may change again.</summary>
    public void ResetChangedForThisStage() => hasChangedForThisStage = false;
}
