using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.UI;

/// <summary>The price label of an upgrade panel: its screen sets it; it does not follow the wallet.</summary>
public sealed class CurrencyRequiredBar : Behaviour
{
    public ECurrencyType CurrencyType;
    private Label? text;

    protected override void Awake() => text = SceneObjectHelper.FindInChildren(SceneObject, "Text", true)?.GetComponent<Label>();

    public string ShownText => text?.Text ?? "";

    public void SetRequired(long value)
    {
        if (text != null) text.Text = NumberFormatter.ToBigNumber(value, "#.##");
    }
}
