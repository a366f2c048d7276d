using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// A side-mode screen: its layout, built with the scene, and what binds it to the mode controllers once they exist.
/// The helpers add the copies each frame makes from the controllers into the widgets (texts, alphas, button states)
/// and wire the taps to the controllers; all of them go to the screens' shared <see cref="ModeBindings"/>.
/// </summary>
internal abstract class ModeScreen(ModeBindings bindings)
{
    protected ModeBindings Bindings => bindings;

    // Where the syncs added now go: the screen's group while it binds, or what runs every frame.
    protected List<Action> Syncs
    {
        get => bindings.Current;
        set => bindings.Current = value;
    }

    protected List<Action> Always => bindings.Always;

    protected void Sync() => bindings.Sync();

    // The syncs a screen adds from here on run only while its panel is drawn.
    protected void Group(UiPanel panel) => bindings.Group(panel);

    protected void Bind(Action<ModeBattles> bind) => bindings.Bind(bind);

    protected void Text(Label label, Func<string> text) => Syncs.Add(() => label.Text = text());

    // The panel follows its controller; a panel hidden from outside (another tab, the login's reset) closes it.
    protected void Shown(UiPanel panel, Func<bool> visible, Action? hiddenOutside)
    {
        Always.Add(() =>
        {
            bool on = visible();
            if (on && !panel.IsVisible) panel.Show();
            else if (!on && panel.IsVisible) panel.Hide();
        });
        if (hiddenOutside is not null)
            panel.HideStarted.AddListener(() =>
            {
                if (visible()) hiddenOutside();
            });
    }

    protected void Active(SceneObject obj, Func<bool> active) => Syncs.Add(() =>
    {
        bool on = active();
        if (obj.ActiveSelf != on) obj.SetActive(on);
    });

    protected void Usable(Selectable control, Func<bool> usable) => Syncs.Add(() => control.Interactable = usable());

    // What dims and covers the fight as a popup does (a result over the field): a curtain while it shows.
    protected void Curtain(SceneObject obj, Func<bool> shown)
    {
        var curtain = new ShownElement("ModeResult") { Widgets = obj, Layer = ShownLayer.Curtain };
        Syncs.Add(() => curtain.IsShown = shown());
    }

    protected void Alpha(Image image, Func<float> alpha) => Syncs.Add(() => image.Color = image.Color with { A = alpha() });

    // A sprite name made only when its key changes.
    protected void Sprite(Image image, Func<long> key, Func<long, string?> name)
    {
        long shown = long.MinValue;
        Syncs.Add(() =>
        {
            long now = key();
            if (now == shown) return;
            shown = now;
            image.Sprite = name(now);
        });
    }

    // A text made only when its number changes.
    protected void Number(Label label, Func<long> value, Func<long, string> text)
    {
        long shown = long.MinValue;
        Syncs.Add(() =>
        {
            long now = value();
            if (now == shown) return;
            shown = now;
            label.Text = text(now);
        });
    }

    protected void Click(Button button, Action action) => button.OnClick.AddListener(() =>
    {
        action();
        Sync();
    });

    protected static string T(string key, string fallback) => Localization.TryGet(key, out string text) ? text : fallback;

    protected static (UiPanel Panel, SceneObject Box) Popup(SceneObject parent, string name, Vector2 size, string title)
    {
        var (panel, box) = ShellUi.Popup(parent, name, size);
        ShellUi.Title(box, size.X, title);
        return (panel, box);
    }

    protected static Label Caption(SceneObject parent, string name, RectF rect, string text, float size = 20f, TextAlign align = TextAlign.Left)
    {
        var label = Ui.Label(parent, name, rect, text, size, align);
        label.WordWrap = false;
        return label;
    }

    protected static Image Back(SceneObject parent, string name, RectF rect, Color color, float roundness = 0.2f)
    {
        var image = Ui.Image(parent, name, rect, color);
        image.Roundness = roundness;
        return image;
    }

    // A row of a list or a column: the dark rounded back its texts and buttons stand on.
    protected static SceneObject Row(SceneObject parent, string name, RectF rect, float roundness = 0.2f) =>
        Back(parent, name, rect, ModeScreens.RowColor, roundness).SceneObject;

    // A popup's tabs: a toggle per tab along the top of the box (its back lit while on), each with its content area.
    protected (Toggle[] Toggles, SceneObject[] Contents) TabStrip(SceneObject box, (string Name, string Caption)[] tabs, float width, float step,
        string contentSuffix, RectF area)
    {
        var toggles = new Toggle[tabs.Length];
        var contents = new SceneObject[tabs.Length];
        var group = box.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        for (int i = 0; i < tabs.Length; i++)
        {
            var back = Back(box, tabs[i].Name + "TabBack", new RectF(30 + i * step, 60, width, 46), i == 0 ? ModeScreens.BarOnColor : ModeScreens.BarColor, 0.4f);
            toggles[i] = Ui.Toggle(box, tabs[i].Name + "TabButton", new RectF(30 + i * step, 60, width, 46), "", ToggleStyle.None, i == 0);
            Caption(toggles[i].SceneObject, "Caption", new RectF(0, 0, width, 46), tabs[i].Caption, 20f, TextAlign.Center);
            toggles[i].Group = group;
            Toggle toggle = toggles[i];
            Syncs.Add(() => back.Color = toggle.IsOn ? ModeScreens.BarOnColor : ModeScreens.BarColor);
            contents[i] = Ui.Node(box, tabs[i].Name + contentSuffix, area.X, area.Y, area.Width, area.Height);
        }
        return (toggles, contents);
    }

    // The scrolling tip along the bottom of a popup.
    protected static TipManager TipStrip(SceneObject box, RectF rect)
    {
        var back = Back(box, "TipBack", rect, ModeScreens.StripColor, 0.5f);
        return TipManager.Create(TipManager.ClipChildren(back.SceneObject), new RectF(10, 0, rect.Width - 20, rect.Height), 18f);
    }

    // The tip plays while its controller has one and stops when the text goes.
    protected void PlayTip(TipManager tip, Func<string> text)
    {
        string shown = "";
        Syncs.Add(() =>
        {
            string now = text();
            if (ReferenceEquals(shown, now)) return;
            shown = now;
            if (shown.Length == 0) tip.Stop();
            else
            {
                tip.SetText(shown);
                tip.Play();
            }
        });
    }

    // A damage ranking: rows in a list, the player's own row below it.
    protected static (Label Rank, Label Name, Label Score, Label Share, SceneObject Row) RankRow(SceneObject parent, string name, RectF rect)
    {
        var row = Row(parent, name, rect);
        var rank = Caption(row, "RankText", new RectF(8, 0, 60, rect.Height), "", 18f, TextAlign.Center);
        // Name, damage and share side by side: the share's column starts where the damage's ends.
        var who = Caption(row, "NameText", new RectF(72, 0, rect.Width - 240, rect.Height), "", 18f);
        who.RichText = false; // a player's name, drawn as typed
        // Wide enough for "Score 99999" and a damage in the millions.
        var score = Caption(row, "ScoreText", new RectF(rect.Width - 164, 0, 98, rect.Height), "", 18f, TextAlign.Right);
        var share = Caption(row, "RaidPercentageText", new RectF(rect.Width - 62, 0, 56, rect.Height), "", 16f, TextAlign.Right);
        share.Color = ShellUi.TextDim;
        return (rank, who, score, share, row);
    }

    protected void BindRankRow((Label Rank, Label Name, Label Score, Label Share, SceneObject Row) row, RankingItem item)
    {
        Text(row.Rank, () => item.RankText);
        Text(row.Name, () => item.NameText);
        Text(row.Score, () => item.ScoreText);
        Text(row.Share, () => item.RaidPercentageText);
        Active(row.Row, () => item.IsActive);
    }
}
