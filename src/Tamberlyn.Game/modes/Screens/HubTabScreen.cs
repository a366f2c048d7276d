using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>A tab of the dungeon hub: the pick bars down its left side, the key stock and the gem price, and the
/// controls the dungeon tutorial holds.</summary>
internal abstract class HubTabScreen(ModeBindings bindings, DungeonHubScreen.Lock hubLock) : ModeScreen(bindings)
{
    /// <summary>Builds the tab's layout in its content area; what it returns binds it, inside the hub's binding.</summary>
    public abstract Action<ModeBattles> Build(SceneObject content);

    // A hub button its lobby switches on and off: usable when the lobby says so and the tutorial lets it.
    protected void HubUsable(Selectable control, Func<bool> usable) => Usable(control, () => usable() && hubLock.Allows(control));

    // A column of six bars to pick one from (the weekdays, the raid bosses): a back and a toggle over it, in one group.
    protected (Toggle Toggle, Image Back)[] PickBars(SceneObject content, Func<int, string> name)
    {
        var bars = new (Toggle, Image)[6];
        var group = content.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        for (int i = 0; i < bars.Length; i++)
        {
            var back = Back(content, name(i), new RectF(0, i * 78, 380, 70), ModeScreens.BarColor);
            var toggle = Ui.Toggle(back.SceneObject, "Toggle", new RectF(0, 0, 380, 70), "", ToggleStyle.None, i == 0);
            toggle.Group = group;
            hubLock.Controls.Add(toggle);
            bars[i] = (toggle, back);
        }
        return bars;
    }

    // A bar follows its lobby's choice (lit when chosen); tapping another bar chooses it.
    protected void BindPickBar(Toggle toggle, Image back, Func<bool> isOn, Action select)
    {
        toggle.OnValueChanged.AddListener(on =>
        {
            if (!on || isOn()) return;
            select();
            Sync();
        });
        Syncs.Add(() =>
        {
            bool chosen = isOn();
            if (toggle.IsOn != chosen) toggle.SetIsOnWithoutNotify(chosen);
            back.Color = chosen ? ModeScreens.BarOnColor : ModeScreens.BarColor;
        });
    }

    // A key stock: the key's icon, "n / max" and the countdown to the next key beside it.
    protected static (Label Count, Label Recharge) KeyLine(SceneObject content, string sprite, string rechargeName, float x, float y, float countWidth)
    {
        Ui.Image(content, "KeyIcon", new RectF(x, y, 36, 36), Color.White, sprite);
        var count = Caption(content, "KeyCountText", new RectF(x + 42, y, countWidth, 36), "", 22f);
        var recharge = Caption(content, rechargeName, new RectF(x + 50 + countWidth, y, 200, 36), "", 20f);
        recharge.Color = ShellUi.TextDim;
        return (count, recharge);
    }

    protected void BindKeyLine((Label Count, Label Recharge) line, Func<long> keys, long max, Func<string> recharge)
    {
        Number(line.Count, keys, n => KeyCount(n, max));
        Text(line.Recharge, recharge);
    }

    protected static string KeyCount(long keys, long max) =>
        keys.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);

    // A gem price: the gem's icon and the amount, both shown only while the entry costs gems.
    protected static (Image Icon, Label Text) GemPrice(SceneObject content, RectF icon, RectF text, float size)
    {
        var image = Ui.Image(content, "PriceIcon", icon, Color.White, "Currency_Gem");
        var price = Caption(content, "PriceText", text, "", size);
        price.Color = ShellUi.GoldColor;
        return (image, price);
    }

    protected void BindGemPrice((Image Icon, Label Text) price, Func<bool> shown, Func<string> text)
    {
        Active(price.Icon.SceneObject, shown);
        Active(price.Text.SceneObject, shown);
        Text(price.Text, text);
    }
}
