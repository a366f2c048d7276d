using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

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

/// <summary>
/// The hero or pet shown on a screen: the look of a skeleton type (a hero's armour decides it), the worn weapon beside
/// it, swaying while its screen advances it.
/// </summary>
public sealed class HeroPreview : UiElement
{
    private float time;

    public long SkeletonType { get; private set; } = -1;
    public long WeaponId { get; private set; } = -1;
    public string SkeletonSprite { get; private set; } = "";
    public string WeaponSprite { get; private set; } = "";

    public HeroPreview() => RaycastTarget = false;

    public void Initialize() => time = 0f;

    /// <summary>A pet or a hero without its items.</summary>
    public void SetSkeletonModel(ECharacterType type) => Dress((long)type, -1, "");

    /// <summary>A hero in its armour's look with the weapon in hand.</summary>
    public void SetSkeletonModel(ECharacterType type, long armorId, long weaponId)
    {
        var ndb = NetLocalDBManager.Instance;
        var skin = ndb?.GetItemBaseByItemId(armorId, EItemType.Armor)?.SkinCharacterType ?? (long)type;
        var weapon = ndb?.GetItemBaseByItemId(weaponId, EItemType.Weapon);
        Dress(skin, weaponId, weapon == null ? "" : HeroSprites.GetItemIconSprite(weapon.SkinSpriteType));
    }

    private void Dress(long skeleton, long weaponId, string weaponSprite)
    {
        SkeletonType = skeleton;
        WeaponId = weaponId;
        SkeletonSprite = "Model_" + EnumName.ToName<ECharacterType>(skeleton);
        WeaponSprite = weaponSprite;
    }

    /// <summary>Advances the idle sway by the frame's real time.</summary>
    public void CustomUpdate() => time += Time.UnscaledDeltaTime;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (SkeletonSprite.Length == 0) return;
        var bob = MathF.Sin(time * 2.4f) * 4f;
        var body = new RectF(rect.X + rect.Width * 0.15f, rect.Y + rect.Height * 0.08f + bob, rect.Width * 0.7f, rect.Height * 0.84f);
        canvas.FillRoundedRect(new RectF(rect.X + rect.Width * 0.2f, rect.Bottom - 18, rect.Width * 0.6f, 12), 1f, new Color(0, 0, 0, 0.3f * alpha));
        canvas.Sprite(SkeletonSprite, body, Color.White.WithAlpha(alpha));
        if (WeaponSprite.Length > 0)
            canvas.Sprite(WeaponSprite, new RectF(rect.Right - rect.Width * 0.38f, rect.Y + rect.Height * 0.45f + bob, rect.Width * 0.34f, rect.Width * 0.34f), Color.White.WithAlpha(alpha));
    }
}
