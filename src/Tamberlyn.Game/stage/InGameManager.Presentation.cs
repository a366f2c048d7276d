using System.Collections;
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// What the battle shows around the units: the loot lines and the gold per minute of the run.
public sealed partial class InGameManager
{
    public const float LootLineSeconds = 0.7f;
    public const float BossSpeechSeconds = 3f;

    private readonly WaitForSeconds itemTextDelay = new(0.3f);
    private string itemLootText = "{0} x{1}";
    private string goldGainText = "+{0}";
    private List<ItemInstance>? loots;
    private double goldGain;
    private double gameStartTime;

    /// <summary>The loot lines over the battle (gold, items, boss speech), top to bottom.</summary>
    public LootLines LootLines { get; } = new();

    /// <summary>Items waiting to be rolled as loot lines after a report's answer.</summary>
    public IReadOnlyList<ItemInstance>? PendingLoots => loots;

    /// <summary>Gold per minute of game time since the login, truncated.</summary>
    public double GoldGain
    {
        get
        {
            double minutes = Math.Max(1, (Time.GameTime - gameStartTime) / 60.0);
            return Math.Truncate(goldGain / minutes);
        }
    }

    public void initLootMessages() => RefreshLanguage();

    /// <summary>The loot formats and the stage plate in the current language.</summary>
    public void RefreshLanguage()
    {
        itemLootText = Localization.Get("ItemLootText");
        goldGainText = Localization.Get("GoldGainText");
        if (stagePlateStage >= 0)
        {
            StageText = string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.Stage, stagePlateStage + 1);
            View.SetStageText(StageText);
        }
    }

    public void ShowLootMessage(string value, float delay) => LootLines.Show(value, delay, Time.GameTime);

    public void ClearDungeonBossMessage() => LootLines.ClearTimed();

    public void SetGameStartTime()
    {
        goldGain = 0;
        gameStartTime = Time.GameTime;
    }

    /// <summary>A kill's gold: counted always, shown as a line except in the boss wave of a hundredth stage.</summary>
    public void AddGoldGain(double value)
    {
        goldGain += value;
        if (SpawnIndex == 2 && FormularManager.IsHundredStage(CurrentStage)) return;
        ShowLootMessage(GoldGainLine(value), LootLineSeconds);
        Sounds.PlayGoldSound();
    }

    // The kills of a stage pay the same gold, so the line is written once until the amount's text or the language changes.
    private string? goldLineAmount, goldLineFormat, goldLine;

    private string GoldGainLine(double value)
    {
        var previous = goldLineAmount;
        var amount = NumberFormatter.ToBigNumber(value, NumberFormatter.DefaultFormat, ref goldLineAmount);
        if (goldLine == null || !ReferenceEquals(amount, previous) || !ReferenceEquals(goldLineFormat, goldGainText))
        {
            goldLine = Format(goldGainText, amount);
            goldLineFormat = goldGainText;
        }
        return goldLine;
    }

    /// <summary>Rolls the kept items as loot lines, one every 0.3 s of game time.</summary>
    private IEnumerator rollingMessages()
    {
        if (loots is not null)
        {
            for (int i = 0; i < loots.Count; i++)
            {
                ShowLootMessage(Format(itemLootText, ItemNameHelper.GetItemFullName(loots[i]), 1), LootLineSeconds);
                Sounds.PlayItemFxSound();
                yield return itemTextDelay;
            }
        }
        loots = null;
    }

    private void ShowPointLine(string key, long amount)
    {
        if (amount <= 0) return;
        ShowLootMessage(Format(Localization.Get(key), NumberFormatter.ToBigNumber(amount)), LootLineSeconds);
    }

    /// <summary>Shows a banner over the battle and the popups ("HurdleClear"): the shell's system-message banner.</summary>
    public void ShowSystemMessage(string text) => Screens.ShowSystemMessage(text);

    /// <summary>The loot lines move on with the game clock.</summary>
    protected override void LateUpdate() => LootLines.Update(Time.GameTime);

    // A translation with a broken placeholder shows its text rather than failing the loot.
    private static string Format(string format, object arg0, object? arg1 = null)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg0, arg1);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
