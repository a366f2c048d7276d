using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>One key/value row of an <see cref="ItemSummary"/>: the children "KeyText" and "ValueText".</summary>
public sealed class ItemSummaryBar : Behaviour
{
    private Label? keyText;
    private Label? valueText;

    protected override void Awake()
    {
        keyText = SceneObject.FindChild("KeyText")?.GetComponent<Label>();
        valueText = SceneObject.FindChild("ValueText")?.GetComponent<Label>();
    }

    public string Key => keyText?.Text ?? "";
    public string Value => valueText?.Text ?? "";

    public void SetFontSize(float size)
    {
        if (keyText != null) keyText.FontSize = size;
        if (valueText != null) valueText.FontSize = size;
    }

    public void SetKeyValue(string key, string value)
    {
        if (keyText != null) keyText.Text = key;
        SetValue(value);
    }

    public void SetValue(string value)
    {
        if (valueText != null) valueText.Text = value;
    }
}

/// <summary>
/// A fixed list of key/value rows. The rows are the <see cref="ItemSummaryBar"/>s among the children that are active
/// when the list is created; row i is line i. A line beyond the rows is dropped.
/// </summary>
public sealed class ItemSummary : Behaviour
{
    private readonly List<ItemSummaryBar> itemSummaryBars = new();

    /// <summary>Builds a list of <paramref name="rows"/> key/value rows under <paramref name="parent"/>, every other one shaded.</summary>
    public static ItemSummary Create(SceneObject parent, string name, RectF rect, int rows, float rowHeight = 26f)
    {
        var list = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        for (var i = 0; i < rows; i++)
        {
            var row = Ui.Node(list, "Row" + i, 0, i * rowHeight, rect.Width, rowHeight);
            if (i % 2 == 0) row.AddComponent<Image>().Color = new Color(1, 1, 1, 0.04f);
            Ui.Label(row, "KeyText", new RectF(8, 0, rect.Width * 0.58f, rowHeight), "", 20f).Color = ShellUi.TextDim;
            Ui.Label(row, "ValueText", new RectF(rect.Width * 0.58f, 0, rect.Width * 0.42f - 8, rowHeight), "", 20f, TextAlign.Right);
            row.AddComponent<ItemSummaryBar>();
        }
        return list.AddComponent<ItemSummary>();
    }

    public float FontSize = 20f;

    public int RowCount => itemSummaryBars.Count;

    public ItemSummaryBar Row(int index) => itemSummaryBars[index];

    protected override void Awake()
    {
        itemSummaryBars.Clear();
        Collect(SceneObject);
    }

    private void Collect(SceneObject obj)
    {
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<ItemSummaryBar>() is { } bar) itemSummaryBars.Add(bar);
            else Collect(child);
        }
    }

    public void SetMessage(int index, string key, string value)
    {
        if (index < 0 || index >= itemSummaryBars.Count) return;
        var bar = itemSummaryBars[index];
        bar.SceneObject.SetActive(true);
        bar.SetFontSize(FontSize);
        bar.SetKeyValue(key, value);
        bar.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The value of a row whose key is part of the layout. Out-of-range indexes are the caller's mistake;
    /// they are logged and skipped rather than thrown.</summary>
    public void SetMessage(int index, string value)
    {
        if (index < 0 || index >= itemSummaryBars.Count)
        {
            Log.Warn("ItemSummary: no row " + index);
            return;
        }
        var bar = itemSummaryBars[index];
        bar.SceneObject.SetActive(true);
        bar.SetFontSize(FontSize);
        bar.SetValue(value);
        bar.Transform.LocalScale = Vector3.One;
    }

    public void SetFontSize(float size) => FontSize = size;

    public void HideFrom(int from) => HideFromTo(from, itemSummaryBars.Count);

    public void HideFromTo(int from, int to)
    {
        for (var i = Math.Max(0, from); i < to && i < itemSummaryBars.Count; i++) itemSummaryBars[i].SceneObject.SetActive(false);
    }

    /// <summary>The rows shown, top to bottom, as "key=value" (for logs and tests).</summary>
    public IEnumerable<(string Key, string Value)> Lines()
    {
        foreach (var bar in itemSummaryBars)
            if (bar.SceneObject.ActiveSelf) yield return (bar.Key, bar.Value);
    }
}
