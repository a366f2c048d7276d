using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>A raid tab of the hub (world raid, guild raid): the boss bars, the selected boss's preview, the damage
/// ranking and the enter button that claims the reward once the boss has fallen.</summary>
internal abstract class RaidTabScreen(ModeBindings bindings, DungeonHubScreen.Lock hubLock) : HubTabScreen(bindings, hubLock)
{
    // A raid tab's enter button, which claims the reward once the boss has fallen.
    protected void BindEnterOrClaim(Button enter, Func<bool> usable, Func<bool> showsClaim, Action click)
    {
        var caption = enter.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
        HubUsable(enter, usable);
        Text(caption, () => showsClaim() ? T("Claim", "Claim") : T("Enter", "Enter"));
        Click(enter, click);
    }

    protected Action<RankingItem[], RankingItem> DamageRanking(SceneObject content, RectF rect)
    {
        var list = Ui.List(content, "DamageRankingScrollRect", new RectF(rect.X, rect.Y, rect.Width, rect.Height - 50), new Vector2(rect.Width - 24, 36));
        var rowsParent = list.SceneObject.FindChild("Content")!;
        var rows = new (Label, Label, Label, Label, SceneObject)[RankingItem.RaidPageSize];
        for (int i = 0; i < rows.Length; i++) rows[i] = RankRow(rowsParent, "RankingItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, rect.Width - 24, 36));
        var own = RankRow(content, "MyDamageRankBar", new RectF(rect.X, rect.Y + rect.Height - 44, rect.Width, 40));
        return (items, mine) =>
        {
            for (int i = 0; i < rows.Length && i < items.Length; i++) BindRankRow(rows[i], items[i]);
            BindRankRow(own, mine);
            Syncs.Add(() => own.Item5.SetActive(true));
        };
    }

    protected (Toggle Toggle, Image Back, Label Title, Label Reward, Label Quality, Label Date)[] BossBars(SceneObject content)
    {
        var bars = new (Toggle, Image, Label, Label, Label, Label)[6];
        var picks = PickBars(content, i => "BossBar" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 6; i++)
        {
            var (toggle, back) = picks[i];
            var title = Caption(back.SceneObject, "TitleText", new RectF(12, 2, 220, 34), "", 20f);
            var reward = Caption(back.SceneObject, "RewardCurrencyText", new RectF(236, 2, 136, 34), "", 18f, TextAlign.Right);
            var quality = Caption(back.SceneObject, "DropItemQualityText", new RectF(12, 36, 220, 30), "", 16f);
            quality.Color = ShellUi.TextDim;
            var date = Caption(back.SceneObject, "DateText", new RectF(236, 36, 136, 30), "", 16f, TextAlign.Right);
            date.Color = ShellUi.GoldColor;
            bars[i] = (toggle, back, title, reward, quality, date);
        }
        return bars;
    }

    // A boss bar shown while its lobby lists a boss there, with the lobby's texts.
    protected void BindBossBar((Toggle Toggle, Image Back, Label Title, Label Reward, Label Quality, Label Date) bar, Func<bool> shown, Func<bool> isOn,
        Action select, Func<string> title, Func<string> reward, Func<string> quality, Func<string> date)
    {
        Active(bar.Back.SceneObject, shown);
        BindPickBar(bar.Toggle, bar.Back, isOn, select);
        Text(bar.Title, title);
        Text(bar.Reward, reward);
        Text(bar.Quality, quality);
        Text(bar.Date, date);
    }

    // The selected boss's preview and name under a raid tab's controls; it follows the lobby's selected base (the
    // name also its level, which changes from base to base of the same boss).
    protected Action<Func<GuildRaidBossBase?>, Func<GuildRaidBossBase, ECharacterType, string>?> RaidBossPreview(SceneObject content, RectF rect)
    {
        var side = rect.Height - 34;
        Back(content, "BossPreviewBack", new RectF(rect.X + (rect.Width - side) / 2, rect.Y, side, side), Color.FromBytes(30, 34, 50), 0.1f);
        var preview = UISkeletonModel.Create(content, "SkeletonModel", new RectF(rect.X + (rect.Width - side) / 2, rect.Y, side, side));
        var bossName = Caption(content, "BossNameText", new RectF(rect.X, rect.Y + side + 2, rect.Width, 32), "", 20f, TextAlign.Center);
        return (selected, names) =>
        {
            long shownBoss = -1;
            GuildRaidBossBase? shownBase = null;
            Syncs.Add(() =>
            {
                if (selected() is { MapMonsterRelation.BossSet: { Count: > 0 } bosses } row)
                {
                    var boss = (ECharacterType)bosses[0];
                    if ((long)boss != shownBoss)
                    {
                        shownBoss = (long)boss;
                        preview.SetSkeletonModel(boss);
                    }
                    if (!ReferenceEquals(row, shownBase))
                    {
                        shownBase = row;
                        bossName.Text = names?.Invoke(row, boss) ?? "";
                    }
                }
                preview.CustomUpdate();
            });
        };
    }
}
