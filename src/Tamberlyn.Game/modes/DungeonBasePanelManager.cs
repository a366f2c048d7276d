using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The daily dungeon's battle panel: the watch, the four waves' life icons, and a result view that shows the currency
/// won and reveals the reward cards one every half second of real time. The reveal runs also while the battle is
/// paused (after a give-up), so the Quit button always comes back.
/// </summary>
public sealed class DungeonBasePanelManager : ModeBattlePanel
{
    public const float CardInterval = 0.5f;
    /// <summary>Card slots of the result view.</summary>
    public const int CardSlots = 10;

    private readonly List<GachaResult> revealed = new(CardSlots);
    private GachaResultWrapper? gachaResultWrapper;
    private int resultCount = -1;
    private int allCount = -1;
    private float startTime;

    public DungeonBasePanelManager(InGameManager igm, IModeBattleRequests requests, SaveStore? store)
        : base(GameMode.DailyDungeon, EDungeonTab.Daily, igm, requests, store) { }

    /// <summary>The dungeon row and sub-difficulty being fought (the lobby's choice).</summary>
    public SideModeEntry Entry => Igm.SideModeEntry;

    /// <summary>The cards shown so far, in slot order.</summary>
    public IReadOnlyList<GachaResult> RevealedCards => revealed;

    protected override void LinkFrame(EntityBase entity, PvPPartyFrame frame)
    {
        entity.SetDungeonPartyFrame(frame);
        entity.SetWhiteDungeonPartyFrame();
    }

    public override void HideResultPoup()
    {
        base.HideResultPoup();
        revealed.Clear();
        resultCount = -1;
        allCount = -1;
    }

    protected override void SendResult(int spawnIndex, bool hasWon)
    {
        DungeonBase? dungeon = Entry.Dungeon;
        var request = new DungeonResultRequest
        {
            HasWon = hasWon,
            DayOfWeek = dungeon?.DayOfWeek ?? 0,
            Difficulty = dungeon?.Difficulty ?? 0,
            SubDifficulty = Entry.SubDifficulty,
            SpawnIndex = spawnIndex,
        };
        Requests.DungeonResult(request, answer => onResult(answer, hasWon, dungeon));
    }

    private void onResult(GachaResultWrapper answer, bool hasWon, DungeonBase? dungeon)
    {
        switch ((ECurrencyType)(dungeon?.CurrencyType ?? -1))
        {
            case ECurrencyType.Gem: ResultGemText = NumberFormatter.ToBigNumber(answer.Gem, "#.##"); break;
            case ECurrencyType.CharacterPoint: ResultCharacterPointText = NumberFormatter.ToBigNumber(answer.CharacterPoint, "#.##"); break;
            case ECurrencyType.ItemPoint: ResultItemPointText = NumberFormatter.ToBigNumber(answer.ItemPoint, "#.##"); break;
        }
        ShowResultView(hasWon);
        gachaResultWrapper = answer;
        beginReveal();
    }

    private void beginReveal()
    {
        revealed.Clear();
        allCount = resultCount = gachaResultWrapper?.GachaResults.Count ?? 0;
        startTime = 0;
        QuitButtonInteractable = resultCount <= 0;
    }

    protected override void EveryFrame() => advanceReveal(Time.UnscaledDeltaTime);

    private void advanceReveal(float unscaledDelta)
    {
        if (!IsVisible || resultCount <= 0 || gachaResultWrapper is null) return;
        startTime += unscaledDelta;
        if (startTime < CardInterval) return;
        int index = allCount - resultCount;
        if (index >= CardSlots)
        {
            // More cards than slots: what did not fit is not shown.
            resultCount = 0;
            QuitButtonInteractable = true;
            return;
        }
        revealed.Add(gachaResultWrapper.GachaResults[index]);
        resultCount--;
        startTime = 0;
        if (resultCount == 0) QuitButtonInteractable = true;
    }

}
