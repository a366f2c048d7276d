using System.Text.RegularExpressions;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class BossLootTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_hundredth_stage_s_boss_loot_is_revealed_as_cards_with_the_points_and_no_loot_lines_of_its_own()
    {
        play.ToBattle();
        // The account stands on the hundredth stage; the fights end soon so the boss falls.
        string userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var user = store.LoadUser(userId)!;
            user.CurrentStage = user.CurrentMaxStage = 99;
            user.MaxStage = 99;
            user.HurdleStage = Tamberlyn.Server.Stage.StageRules.HurdleFor(99);
            store.SaveUser(user);
            return 0;
        });
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        Assert.Equal(99, play.Battle.CurrentStage);
        var before = play.Net.Database.UserData;
        long itemPoints = before.ItemPoint, charPoints = before.CharacterPoint;
        new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;

        // Every loot line the battle shows, with the wave and stage it came in.
        var lines = new List<(int Wave, int Stage, string Text)>();
        int version = -1;
        var reveal = GachaPopupManager.Instance!;
        bool Watch()
        {
            var loot = play.Battle.LootLines;
            if (loot.Version != version)
            {
                version = loot.Version;
                for (int i = 0; i < loot.Count; i++)
                    if (loot.LineText(i) is { Length: > 0 } text && !lines.Exists(l => l.Text == text && l.Wave == play.Battle.SpawnIndex))
                        lines.Add((play.Battle.SpawnIndex, play.Battle.CurrentStage, text));
            }
            return false;
        }
        play.RunUntil(() => Watch() || reveal.IsVisible, "the boss loot revealed", 60);
        Assert.True(play.Battle.PendingLoots is null, "the boss's items are cards, not loot lines to roll");
        play.RunUntil(() => Watch() || !reveal.IsVisible, "the reveal closes by itself", 20);
        play.RunUntil(() => Watch() || (play.Battle.CurrentStage == 100 && play.IsPlaying && play.Battle.SpawnIndex == 0 && !play.Battle.IsSceneLoading), "the next stage", 30);
        play.RunFrames(60);
        Watch();

        // The cards: one per item the boss left, then the red and the blue stones the stage paid.
        var after = play.Net.Database.UserData;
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

    // A localized format as a pattern: each placeholder stands for any text.
    private static Regex Pattern(string key) =>
        new("^" + Regex.Replace(Regex.Escape(Localization.Get(key)), @"\\\{\d+}", ".+") + "$");
}
