/*
 * Builds the pet screen, fills its grid from the pet table and carries out equipping and levelling
 * of the selected pet. BuildPets lays out the controls by name, and initPet later finds them by
 * those names and attaches the handlers, so it must run after the layout exists. showPetCharList
 * filters and sorts the pets, picks a cell and passes it to handlePetPortraitTrigger, which sets
 * the shared selection fields and redraws the details. Equip and level-up send a request for that
 * selection; their answers refresh the affected cells and then recalculate the party's status.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

// The Pets tab: the pet table by rarity, the equipped pet preselected, its stats, equip and level-up (through the
// compare popup).
public sealed partial class CharacterManager
{
    private const int PetCells = 20;
    private Toggle[] petTabButtons = [];
    private InventoryItem[] petItems = [];
    private Label? petNameText, petGradeText, PetUltimateText;
    private ItemSummary? petItemSummary;
    private SceneObject? NoPetText;
    private Toggle? statsChangeButton;
    private Button? petEquipButton, petEnchantButton;
    private CurrencyRequiredBar? petCPRequired;
    /// <summary>
    /// The selected cell, its pet and that pet's table entry. They are set in
    /// handlePetPortraitTrigger and cleared together when a list is empty; the methods that use
    /// them check for null first.
    /// </summary>
    private InventoryItem? currentPetItem;
    private ItemInstanceObscured? currentPetInstance;
    private ItemBaseObscured? currentPetBase;

    public IReadOnlyList<InventoryItem> PetItems => petItems;
    public IReadOnlyList<Toggle> PetTabButtons => petTabButtons;
    public ItemInstanceObscured? CurrentPetInstance => currentPetInstance;
    public ItemSummary? PetItemSummary => petItemSummary;
    public Button? PetEquipButton => petEquipButton;
    public Button? PetEnchantButton => petEnchantButton;
    /// <summary>
    /// Falls back to an empty string until initPet has found the bar, so a reader needs no null
    /// check.
    /// </summary>
    public string PetPriceText => petCPRequired?.ShownText ?? "";
    public string PetNameText => petNameText?.Text ?? "";
    public string PetUltimateDescription => PetUltimateText?.Text ?? "";
    public bool NoPetShown => NoPetText is { ActiveSelf: true };
    public Toggle? PetCompareToggle => statsChangeButton;

    /// <summary>
    /// Creates nodes and keeps no reference to them: the names are the link to initPet. A control
    /// renamed here but not there leaves its field null, and the null checks then skip it without
    /// an error.
    /// </summary>
    private static void BuildPets(SceneObject box)
    {
        var tab = Ui.Node(box, "PetsPanel", 20, 70, 1200, 605);
        var left = HeroLayouts.Section(tab, "PetListColumn", new RectF(0, 0, 600, 605));
        var tabs = Ui.Node(left, "TabPanel", 8, 8, 584, 40);
        var group = tabs.AddComponent<ToggleGroup>();
        // Keeps one tab switched on, which showPetCharList(-1) relies on to tell which rarity is
        // on display.
        group.AllowSwitchOff = false;
        // Tab 0 lists every pet, tab k the pets of rarity k (the plainest pets have no tab of their own).
        for (var k = 0; k <= 5; k++)
            HeroLayouts.Tab(tabs, "PetTab" + k, new RectF(k * 97, 0, 93, 40),
                k == 0 ? Localization.Get("AllRarities") : Localization.Get("ItemRarity" + k), group);
        HeroLayouts.InventoryGrid(left, "PetInventory", new RectF(8, 56, 584, 541), PetCells, 4);
        // Lies inside the grid's own rectangle (56 to 597), which works because showPetCharList
        // hides the cells before it shows this label.
        Ui.Label(left, "NoPetText", new RectF(8, 260, 584, 40), Localization.Get("NoPet"), 22f, TextAlign.Center);

        var right = HeroLayouts.Section(tab, "PetColumn", new RectF(620, 0, 580, 605));
        Ui.Label(right, "PetNameText", new RectF(16, 8, 340, 34), "", 24f).Color = HeroLook.CellOn;
        Ui.Label(right, "PetGradeText", new RectF(16, 42, 340, 26), "", 18f).Color = HeroLayouts.Dim;
        Ui.Label(right, "PetUltimateText", new RectF(16, 72, 340, 70), "", 16f).WordWrap = true;
        HeroLayouts.Preview(right, "PetPreview", new RectF(400, 8, 160, 150));
        HeroLayouts.Switch(right, "StatsChangeButton", new RectF(16, 146, 300, 32), Localization.Get("CompareToggle"));
        // The height is 13 * 25 = 325, so the summary ends at 182 + 325 = 507, just above the
        // price bar at 514. One more of either factor (532 or 520) would run into the bar.
        HeroLayouts.Summary(right, "PetItemSummary", new RectF(16, 182, 548, 13 * 25), 13, 25);
        HeroLayouts.Price(right, "CurrencyRequiredBar", new RectF(330, 514, 200, 32), ECurrencyType.ItemPoint);
        HeroLayouts.ActionButton(right, "PetEquipButton", new RectF(16, 548, 250, 50), Localization.Get("EquipButton"), Color.FromBytes(64, 112, 200));
        HeroLayouts.ActionButton(right, "PetEnchantButton", new RectF(300, 548, 264, 50), Localization.Get("LevelUpButton"));
    }

    /// <summary>
    /// Without the panel the arrays stay empty and the fields null, a state the other methods of
    /// the tab tolerate through their own checks.
    /// </summary>
    private void initPet()
    {
        petPanel = FindObject("PetsPanel");
        if (petPanel == null) return;
        var tabPanel = FindObject("TabPanel", petPanel);
        // The position in this array is used as the tab's rarity, so the toggles must come in the
        // order in which BuildPets added them.
        petTabButtons = tabPanel?.GetComponentsInChildren<Toggle>() ?? [];
        // Switched on before the listeners are attached, so the wiring itself does not fill the
        // list.
        if (petTabButtons.Length > 0) petTabButtons[0].IsOn = true;
        for (var k = 0; k < petTabButtons.Length; k++)
        {
            // A copy for each listener: the loop has a single k, and handlers that captured it
            // would all see its final value, the array's length.
            var index = k;
            petTabButtons[k].OnValueChanged.AddListener(on => { if (on) showPetCharList(index); });
        }
        petItems = petPanel.GetComponentsInChildren<InventoryItem>();
        foreach (var cell in petItems)
        {
            var item = cell;
            // Reacts to a cell going on. The other cells are switched off silently by the handler,
            // so one tap does not set off a chain of calls.
            cell.ToggleButton.OnValueChanged.AddListener(on => { if (on) handlePetPortraitTrigger(item); });
        }
        petUISkeletonManager = petPanel.GetComponentInChildren<HeroPreview>();
        petUISkeletonManager?.Initialize();
        petUISkeletonManager?.SceneObject.SetActive(false);
        petNameText = Find<Label>("PetNameText", petPanel);
        petGradeText = Find<Label>("PetGradeText", petPanel);
        PetUltimateText = Find<Label>("PetUltimateText", petPanel);
        if (petNameText != null) petNameText.Text = "";
        if (petGradeText != null) petGradeText.Text = "";
        NoPetText = FindObject("NoPetText", petPanel);
        NoPetText?.SetActive(false);
        petItemSummary = FindObject("PetItemSummary", petPanel)?.GetComponent<ItemSummary>();
        petEquipButton = Find<Button>("PetEquipButton", petPanel);
        petEquipButton?.OnClick.AddListener(OnPetEquipClick);
        petEnchantButton = Find<Button>("PetEnchantButton", petPanel);
        petEnchantButton?.OnRefusedClick.AddListener(ShowPetLevelUpRefusal);
        petCPRequired = Find<CurrencyRequiredBar>("CurrencyRequiredBar", petPanel);
        // Nothing is paid here: the popup receives the selected pet before it opens, and
        // RequestPetLevelUp does the spending.
        petEnchantButton?.OnClick.AddListener(() =>
        {
            if (currentPetInstance == null || PetLevelUpCompareManager.Instance is not { } plcm) return;
            plcm.Compare(currentPetInstance);
            plcm.ShowPopup(true);
        });
        statsChangeButton = Find<Toggle>("StatsChangeButton", petPanel);
        statsChangeButton?.OnValueChanged.AddListener(_ => RedrawPetStats());
    }

    /// <summary>
    /// Fills the grid for a tab: 0 means no rarity filter (held as -1), k means rarity k, and -1
    /// means the tab now switched on. With the toggle at index 2 on, a call with -1 lists rarity 2;
    /// if no toggle is on, it lists every rarity. It ends by selecting a cell, which redraws the
    /// right column.
    /// </summary>
    public void showPetCharList(int tabIndex)
    {
        if (ndb == null) return;
        int rarity;
        if (tabIndex == 0) rarity = -1;
        else if (tabIndex == -1)
        {
            rarity = -1;
            for (var k = 0; k < petTabButtons.Length; k++)
                if (petTabButtons[k].IsOn)
                {
                    rarity = k == 0 ? -1 : k;
                    break;
                }
        }
        else rarity = tabIndex;

        var entries = new List<ItemBaseObscured>();
        foreach (var pet in ndb.ItemIdPetBase.Values)
            if (rarity == -1 || pet.Rarity == rarity) entries.Add(pet);
        // A stable sort: pets of equal quality keep the table's order.
        var ordered = entries.Select((e, i) => (e, i)).OrderBy(p => p.e.ItemQuality).ThenBy(p => p.i).Select(p => p.e).ToList();

        var equipped = ndb.EquippedPetInstance;
        InventoryItem? remembered = null;
        var shown = 0;
        // Stops at whichever runs out first. The order is rising quality, so with 20 cells and 23
        // pets the last three in that order, at the high end, get no cell.
        for (var i = 0; i < ordered.Count && i < petItems.Length; i++)
        {
            petItems[i].SetValue(ordered[i].ItemId, ordered[i]);
            petItems[i].SceneObject.SetActive(true);
            shown++;
            // Remembers the cell of the equipped pet for the preselection below. It stays null
            // when nothing is equipped or the tab's rarity leaves that pet out, and the first cell
            // is picked instead.
            if (equipped == null || ordered[i].ItemId != equipped.ItemId) continue;
            if (remembered != null) remembered.ToggleButton.SetIsOnWithoutNotify(false);
            remembered = petItems[i];
        }
        for (var i = shown; i < petItems.Length; i++) petItems[i].SceneObject.SetActive(false);

        if (shown == 0)
        {
            NoPetText?.SetActive(true);
            if (petItemSummary != null) PetStatViews.ShowEmpty(petItemSummary);
            petUISkeletonManager?.SceneObject.SetActive(false);
            if (petEquipButton != null) petEquipButton.Interactable = false;
            if (petEnchantButton != null) petEnchantButton.Interactable = false;
            petCPRequired?.SetRequired(0);
            if (PetUltimateText != null) PetUltimateText.Text = "";
            if (petNameText != null) petNameText.Text = "";
            if (petGradeText != null) petGradeText.Text = "";
            // With the selection gone, the redraw, price, equip and level-up methods return early,
            // so nothing can be requested for a pet that is no longer listed.
            currentPetItem = null;
            currentPetInstance = null;
            currentPetBase = null;
            return;
        }
        NoPetText?.SetActive(false);
        // The toggles are set silently and the handler is called directly, so the details are
        // redrawn once, even if the picked cell was already on.
        foreach (var cell in petItems) cell.ToggleButton.SetIsOnWithoutNotify(false);
        var pick = remembered ?? petItems[0];
        pick.ToggleButton.SetIsOnWithoutNotify(true);
        handlePetPortraitTrigger(pick);
    }

    private void handlePetPortraitTrigger(InventoryItem item)
    {
        foreach (var cell in petItems)
            if (cell != item) cell.ToggleButton.SetIsOnWithoutNotify(false);
        if (item.PetInstance == null || ndb == null) return;
        currentPetItem = item;
        currentPetInstance = item.PetInstance;
        currentPetBase = ndb.GetItemBaseByItemId(currentPetInstance.ItemId, EItemType.Pet);
        if (currentPetBase == null) return;
        // Level 12 gives "+12", and level 0 gives nothing, so a pet that has not been raised shows
        // just its name in brackets.
        var level = currentPetInstance.Level == 0 ? "" : currentPetInstance.Level.ToString("+#;-#;0", Inv);
        if (petNameText != null) petNameText.Text = string.Format(Inv, "[{0}] {1}", Localization.Get(EnumName.ToName<ECharacterType>(currentPetBase.CharacterType)), level);
        if (petGradeText != null) petGradeText.Text = Localization.Get("ItemRarity" + currentPetBase.Rarity.ToString(Inv));
        if (petUISkeletonManager != null)
        {
            petUISkeletonManager.SceneObject.SetActive(true);
            petUISkeletonManager.SetSkeletonModel((ECharacterType)currentPetBase.CharacterType);
        }
        showPetStats(currentPetBase, currentPetInstance);
        // Equipping is offered for a pet that is unlocked and not already worn.
        if (petEquipButton != null) petEquipButton.Interactable = currentPetInstance.IsUnlocked && !currentPetInstance.IsEquipped;
        setPetLevelUp();
    }

    /// <summary>
    /// Writes the ultimate's description and the stat rows. A pet without a stat row leaves both as
    /// they were.
    /// </summary>
    public void showPetStats(ItemBaseObscured petBase, ItemInstanceObscured petInstance)
    {
        if (ndb == null || !ndb.ItemStatBaseParty.TryGetValue(petInstance.ItemId, out var row)) return;
        FormularManager.GetPetUltimateGauge(petBase.Rarity, (ECharacterType)petBase.CharacterType, ndb.UserData.CurrentStage,
            out var percentage, out var duration, out var gold);
        if (PetUltimateText != null)
        {
            // The fraction becomes a percentage: 0.25 is written as "25", and a duration of 2.5 as
            // "2.5". A value of zero is passed as empty text.
            PetUltimateText.Text = SkillItem.SafeFormat(Localization.Get(EnumName.ToName<ECharacterType>(petBase.CharacterType) + "_UltimateDesc"),
                percentage == 0 ? "" : (percentage * 100f).ToString("0", Inv),
                duration == 0 ? "" : duration.ToString("0.#", Inv),
                gold == 0 ? "" : NumberFormatter.ToBigNumber(gold, NumberFormatter.DefaultFormat));
        }
        DrawPetStats(row, petBase.ItemQuality, petInstance.Level);
    }

    /// <summary>
    /// Redraws the stat rows when the compare switch changes; the description does not depend on
    /// the switch and is left alone.
    /// </summary>
    private void RedrawPetStats()
    {
        if (currentPetBase == null || currentPetInstance == null || ndb == null) return;
        if (ndb.ItemStatBaseParty.TryGetValue(currentPetInstance.ItemId, out var row)) DrawPetStats(row, currentPetBase.ItemQuality, currentPetInstance.Level);
    }

    /// <summary>
    /// Draws against the equipped pet when the switch is on and a pet is equipped, otherwise the
    /// plain values. If the equipped pet has no table entry or stat row, the summary keeps its
    /// former content.
    /// </summary>
    private void DrawPetStats(ItemStatBase row, long quality, long level)
    {
        if (petItemSummary == null || ndb == null) return;
        var equipped = ndb.EquippedPetInstance;
        if (equipped != null && statsChangeButton is { IsOn: true })
        {
            var equippedBase = ndb.GetItemBaseByItemId(equipped.ItemId, EItemType.Pet);
            if (equippedBase == null || !ndb.ItemStatBaseParty.TryGetValue(equipped.ItemId, out var prev)) return;
            PetStatViews.ShowRelative(petItemSummary, prev, equippedBase.ItemQuality, equipped.Level, row, quality, level);
        }
        else PetStatViews.ShowAbsolute(petItemSummary, row, quality, level);
    }

    /// <summary>
    /// Gives the tab's button, its price bar and the compare popup the same price and permission.
    /// The price depends on rarity, level and party status, so this must run again after any of
    /// them changes.
    /// </summary>
    public void setPetLevelUp()
    {
        if (currentPetInstance == null || currentPetBase == null || ndb == null) return;
        var price = HeroPrices.ItemLevelUp(currentPetBase.Rarity, currentPetInstance.Level, ndb.PartyStatusBase);
        // ShowPetLevelUpRefusal passes the same inputs to its text; keep the two calls alike, or
        // the alert may give a reason that does not match the disabled button.
        var can = HeroPrices.RiseBlockOf(currentPetInstance, currentPetBase, isPet: true, ndb.PartyStatusBase, InventoryItem.ItemPoints) == HeroPrices.RiseBlock.None;
        if (petEnchantButton != null) petEnchantButton.Interactable = can;
        petCPRequired?.SetRequired(price);
        PetLevelUpCompareManager.Instance?.SetLevelUp(can, price);
    }

    /// <summary>A tap on a level-up button that is off (this tab's or the compare popup's): the alert says why.</summary>
    public void ShowPetLevelUpRefusal()
    {
        if (currentPetInstance == null || currentPetBase == null || ndb == null) return;
        HeroLevelUp.ShowRefusal(heroTutorial, HeroPrices.RiseRefusalText(currentPetInstance, currentPetBase, isPet: true, ndb.PartyStatusBase, InventoryItem.ItemPoints));
    }

    /// <summary>The compare popup's level-up button: deducts the price and sends the level-up of the selected pet.</summary>
    public void RequestPetLevelUp()
    {
        if (currentPetInstance == null || currentPetBase == null || ndb == null || Wallet == null) return;
        if (petEnchantButton != null) petEnchantButton.Interactable = false;
        currentPetItem?.PlayFlashing();
        var price = HeroPrices.ItemLevelUp(currentPetBase.Rarity, currentPetInstance.Level, ndb.PartyStatusBase);
        // A tap the wallet cannot pay (a second tap before the answer) is refused with the wallet's alert.
        if (!Wallet.HasEnoughCurrency(ECurrencyType.ItemPoint, price, true)) return;
        // Looked up before the points are deducted, so nothing is taken when there is no one to
        // send the request.
        var requests = heroRequests.OrLog(ServerMessage.ItemLevelUp);
        if (requests == null) return;
        // Deducted before the answer comes: with 100 points and a price of 60, a second quick tap
        // finds 40 and is refused.
        Wallet.PseudoSubtract(ECurrencyType.ItemPoint, price);
        // The price travels with the callback because the selection or the level may have changed
        // by the time of the answer, and a new calculation would give another amount.
        requests.ItemLevelUp("", currentPetInstance.Id, pet => OnPetLevelUpAnswer(pet, price));
    }

    private void OnPetLevelUpAnswer(ItemInstance? pet, long price)
    {
        // A provisional state: with a cell selected, the redraw below ends in setPetLevelUp, which
        // sets the button by the pet's level and the points left.
        if (petEnchantButton != null) petEnchantButton.Interactable = true;
        if (ndb == null) return;
        if (pet != null && pet.ItemId != ItemInstance.NoItem && ndb.GetItemBaseByItemId(pet.ItemId, EItemType.Pet) is { } petBase)
        {
            // The answer names its pet; the selection may have moved to another one meanwhile.
            if (currentPetInstance != null && currentPetInstance.ItemId == pet.ItemId)
            {
                currentPetBase = petBase;
                currentPetInstance.SetValue(pet);
            }
            // Found by item id, not through the selected cell, so the levelled pet's cell is
            // refreshed even after the player has picked another.
            FindPetCell(pet.ItemId)?.SetValue(pet.ItemId, petBase);
        }
        // Must come before the redraw, since setPetLevelUp reads the party status for the next
        // price.
        ndb.CalculatePartyStatusBase();
        ndb.ReCalculateAfterLevelUp();
        if (currentPetItem != null) handlePetPortraitTrigger(currentPetItem);
        if (currentPetInstance != null) PetLevelUpCompareManager.Instance?.Compare(currentPetInstance);
        heroAnalytics?.ReportPetPointsSpent(price);
    }

    /// <summary>
    /// Cells hidden by showPetCharList are not cleared and may still hold a pet from an earlier
    /// tab. The shown cells come first in the array, so a shown match wins.
    /// </summary>
    private InventoryItem? FindPetCell(long itemId)
    {
        foreach (var cell in petItems)
            if (cell.PetInstance?.ItemId == itemId) return cell;
        return null;
    }

    private void OnPetEquipClick()
    {
        if (currentPetInstance == null || petEquipButton == null) return;
        var requests = heroRequests.OrLog(ServerMessage.ItemEquip);
        if (requests == null) return;
        // Off until the answer, so a second tap cannot send the same request. It comes after the
        // sender check, which leaves the button usable when nothing was sent.
        petEquipButton.Interactable = false;
        // Names the pet to equip and the one it replaces, with an empty id when none is equipped.
        requests.ItemEquip("", currentPetInstance.Id, ndb?.EquippedPetInstance?.Id ?? "", OnPetEquipAnswer);
    }

    private void OnPetEquipAnswer(ItemInstance? previous, ItemInstance? current)
    {
        if (ndb == null) return;
        if (previous != null && previous.ItemId != ItemInstance.NoItem && ndb.GetItemBaseByItemId(previous.ItemId, EItemType.Pet) is { } prevBase)
            FindPetCell(previous.ItemId)?.SetValue(previous.ItemId, prevBase);
        if (current != null && current.ItemId != ItemInstance.NoItem && ndb.GetItemBaseByItemId(current.ItemId, EItemType.Pet) is { } curBase)
        {
            FindPetCell(current.ItemId)?.SetValue(current.ItemId, curBase);
            // Set from the answer, not simply switched back on: a pet that is now equipped keeps
            // the button off.
            if (petEquipButton != null) petEquipButton.Interactable = current.IsUnlocked && !current.IsEquipped;
            if (EntityPoolManager.Instance?.PetEntityBase is { } pet)
            {
                // The animation state is saved before the model changes and loaded after it, so
                // the pet on the stage carries on from where it was.
                pet.SaveAnimationState();
                pet.SetModel((ECharacterType)current.CharacterType, true);
                pet.SetData(new ItemInstanceObscured(current));
                pet.SetSkeletonRendererValid(true);
                pet.LoadAnimationState();
                pet.ResetUltimate();
            }
            // The new pet is now also the one compared against, so both sides of the comparison
            // take the same row, quality and level.
            if (statsChangeButton is { IsOn: true } && petItemSummary != null && ndb.ItemStatBaseParty.TryGetValue(current.ItemId, out var row))
                PetStatViews.ShowRelative(petItemSummary, row, curBase.ItemQuality, current.Level, row, curBase.ItemQuality, current.Level);
        }
        // Party and individual status are recalculated before the units below, so that the units
        // are brought up to date after the shared figures include the new pet.
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();
        if (EntityPoolManager.Instance?.Players is { } players)
            foreach (var unit in players) unit.RecalculateBaseCombatStatus();
    }
}
