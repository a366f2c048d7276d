using System.Text.RegularExpressions;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class BossLootTests : IDisposable
{
    private readonly Play play = new();
    // Every loot line the battle showed, with the wave and stage it came in.
    private readonly List<(int Wave, int Stage, string Text)> lines = [];
    private int version = -1;
    private long itemPoints, charPoints;

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_hundredth_stage_s_boss_loot_is_revealed_as_cards_with_the_points_and_no_loot_lines_of_its_own()
    {
        StandOn(99);
        var reveal = GachaPopupManager.Instance!;
        play.RunUntil(() => Watch() || reveal.IsVisible, "the boss loot revealed", 60);
        Assert.True(play.Battle.PendingLoots is null, "the boss's items are cards, not loot lines to roll");
        play.RunUntil(() => Watch() || !reveal.IsVisible, "the reveal closes by itself", 20);
        ToNextStage(100);

        // The cards: one per item the boss left, then the red and the blue stones the stage paid.
        var after = play.Net.Database!.UserData;
        // The popup hides its cards with the last one placed: the first reveal of the run leaves its texts behind.
        var shown = reveal.GachaCards.TakeWhile(c => c.NameText!.Text.Length > 0).ToList();
        Assert.True(shown.Count >= 3, $"{shown.Count} cards");
        var points = shown.TakeLast(2).ToArray();
        Assert.Equal((Localization.Get("ItemPoint"), "x" + (after.ItemPoint - itemPoints)), (points[0].NameText!.Text, points[0].CountText!.Text));
        Assert.Equal((Localization.Get("CharacterPoint"), "x" + (after.CharacterPoint - charPoints)), (points[1].NameText!.Text, points[1].CountText!.Text));
        foreach (var card in shown.SkipLast(2))
        {
            Assert.NotEmpty(card.NameText!.Text);
            Assert.Matches(@"^x[1-9]", card.CountText!.Text);
        }

        // Loot lines: gold while the first waves fall, none for the boss wave's kills; no item or point lines.
        var gold = Pattern("GoldGainText");
        Assert.Contains(lines, l => l.Stage == 99 && l.Wave < 2 && gold.IsMatch(l.Text));
        Assert.DoesNotContain(lines, l => l.Stage == 99 && l.Wave == 2 && gold.IsMatch(l.Text));
        foreach (var key in new[] { "ItemPointLootMessage", "CharPointLootMessage", "ItemLootText" })
            Assert.DoesNotContain(lines, l => Pattern(key).IsMatch(l.Text));
    }

    [Fact]
    public void Another_boss_pays_in_loot_lines_the_red_stones_with_their_amount_and_the_item_by_name()
    {
        StandOn(89);
        ToNextStage(90);

        Assert.False(GachaPopupManager.Instance!.GachaCards.Exists(c => c.NameText!.Text.Length > 0), "no cards for a tenth stage");
        long gained = play.Net.Database!.UserData.ItemPoint - itemPoints;
        Assert.True(gained > 0);
        Assert.Contains(lines, l => l.Text == string.Format(Localization.Get("ItemPointLootMessage"), NumberFormatter.ToBigNumber(gained)));
        Assert.Contains(lines, l => Pattern("ItemLootText").IsMatch(l.Text));
        Assert.Contains(lines, l => l.Wave == 2 && Pattern("GoldGainText").IsMatch(l.Text));
    }

    // The account stands on the boss stage; the fights end soon so the boss falls.
    private void StandOn(int stage)
    {
        play.ToBattle();
        string userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var user = store.LoadUser(userId)!;
            user.CurrentStage = user.CurrentMaxStage = stage;
            user.MaxStage = stage;
            user.HurdleStage = Tamberlyn.Server.Stage.StageRules.HurdleFor(stage);
            store.SaveUser(user);
            return 0;
        });
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        Assert.Equal(stage, play.Battle.CurrentStage);
        itemPoints = play.Net.Database.UserData.ItemPoint;
        charPoints = play.Net.Database.UserData.CharacterPoint;
        new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;
    }

    private void ToNextStage(int stage)
    {
        play.RunUntil(() => Watch() || (play.Battle.CurrentStage == stage && play.IsPlaying && play.Battle.SpawnIndex == 0 && !play.Battle.IsSceneLoading),
            "the next stage", 60);
        play.RunFrames(60);
        Watch();
    }

    private bool Watch()
    {
        var loot = play.Battle.LootLines;
        if (loot.Version == version) return false;
        version = loot.Version;
        for (int i = 0; i < loot.Count; i++)
            if (loot.LineText(i) is { Length: > 0 } text && !lines.Exists(l => l.Text == text && l.Wave == play.Battle.SpawnIndex))
                lines.Add((play.Battle.SpawnIndex, play.Battle.CurrentStage, text));
        return false;
    }

    // A localized format as a pattern: each placeholder stands for any text.
    private static Regex Pattern(string key) =>
        new("^" + Regex.Replace(Regex.Escape(Localization.Get(key)), @"\\\{\d+}", ".+") + "$");
}
