using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Heroes;

/// <summary>The objects of one party frame, named as the frame looks them up.</summary>
public static class PartyFrameLayout
{
    public static PartyFrame Create(SceneObject parent, string name, float x, float y)
    {
        const float w = PartyFrameManager.FrameWidth, h = PartyFrameManager.FrameHeight;
        var frame = Ui.Image(parent, name, new RectF(x, y, w, h), Color.FromBytes(22, 26, 40, 225));
        frame.Roundness = 0.12f;
        frame.OutlineColor = Color.FromBytes(70, 80, 110);
        var obj = frame.SceneObject;

        var portrait = Ui.Image(obj, "CharacterPortrait", new RectF(8, 8, 72, 72), Color.White);
        Ui.Image(portrait.SceneObject, "DeathLock", new RectF(0, 0, 72, 72), new Color(0.1f, 0.1f, 0.12f, 0.78f)).Enabled = false;
        var badge = Ui.Image(obj, "RealLevelBadge", new RectF(8, 66, 36, 22), Color.FromBytes(40, 90, 170));
        badge.Roundness = 1f;
        Ui.Label(badge.SceneObject, "RealLevelText", new RectF(0, 0, 36, 22), "1", 15f, TextAlign.Center);

        var gold = Ui.Label(obj, "GoldLevelText", new RectF(88, 6, 110, 30), "Lv.1", PartyFrame.GoldLevelUpTextFontSize);
        gold.Color = Color.FromBytes(255, 230, 150);
        var toggle = Ui.Toggle(obj, "AutoSkillToggle", new RectF(200, 6, 100, 30), Localization.Get("Auto"), ToggleStyle.Checkbox, isOn: true);
        toggle.SceneObject.FindChild("Text")!.GetComponent<Label>()!.FontSize = 17f;

        var button = Ui.Button(obj, "GoldLevelUpButton", new RectF(88, 40, 132, 58), "", Color.FromBytes(190, 140, 40));
        var b = button.SceneObject;
        b.FindChild("Text")!.SetActive(false);
        Ui.Image(b, "GoldIcon", new RectF(6, 8, 24, 24), Color.White, "Currency_Gold");
        // Dark on the gold face: white on it is too faint to read.
        Ui.Label(b, "RequiredGoldText", new RectF(32, 4, 96, 32), "69", 20f, TextAlign.Center).Color = Color.FromBytes(52, 32, 4);
        Ui.Image(b, "SliderBack", new RectF(8, 40, 116, 10), new Color(0, 0, 0, 0.45f)).Roundness = 1f;
        var slider = Ui.Node(b, "Slider", 8, 40, 116, 10);
        var fill = slider.AddComponent<Image>();
        fill.Color = Color.FromBytes(255, 214, 90);
        fill.Roundness = 1f;
        fill.FillAmount = 0f;
        // On a dark plate just over the frame's top edge, clear of the level and the auto switch in the frame's top
        // row, and readable over any ground.
        var fx = Ui.Image(b, "LevelUp_Fx", new RectF(6, -72, 120, 26), Color.FromBytes(16, 20, 32, 215));
        fx.Roundness = 1f;
        fx.RaycastTarget = false;
        Ui.Label(fx.SceneObject, "Text", new RectF(0, 0, 120, 26), "LEVEL UP!", 18f, TextAlign.Center).Color = Color.FromBytes(255, 240, 120);
        fx.SceneObject.AddComponent<RiseOnEnable>();
        fx.SceneObject.SetActive(false);

        var ult = Ui.Node(obj, "UltimateTriggerButton", 228, 40, 72, 72);
        var ultBack = ult.AddComponent<Image>();
        ultBack.Color = Color.FromBytes(30, 34, 52);
        ultBack.Roundness = 1f;
        ult.AddComponent<Button>().Interactable = false;
        Ui.Image(ult, "UltimateSlider_Back", new RectF(6, 6, 60, 60), Color.FromBytes(60, 60, 90)).Roundness = 1f;
        var gauge = Ui.Image(ult, "UltimateSlider", new RectF(6, 6, 60, 60), Color.FromBytes(120, 90, 240));
        gauge.FillMethod = FillMethod.Vertical;
        var glow = Ui.Image(ult, "UltimateFx", new RectF(2, 2, 68, 68), Color.FromBytes(255, 200, 80));
        glow.Roundness = 1f;
        Ui.Image(ult, "UltimateIcon", new RectF(14, 14, 44, 44), Color.White, "UltimateIcon").RaycastTarget = false;

        SkillButton.Create(obj, "SkillButton0", new RectF(88, 104, 64, 54));
        SkillButton.Create(obj, "SkillButton1", new RectF(158, 104, 64, 54));

        // Over the ultimate button, after the frame's other parts, so its sparks fly over them.
        var ready = UltimateReadyEffect(obj, new RectF(228, 40, 72, 72));

        var bubble = Ui.Image(obj, "CreateActor_TextBubble", new RectF(0, 0, w, h), Color.FromBytes(22, 26, 40, 240));
        bubble.Roundness = 0.12f;
        var text = Ui.Label(bubble.SceneObject, "Text", new RectF(10, 0, w - 20, h), Localization.Get("PartyFrameRecruit"), 18f, TextAlign.Center);
        text.Color = Color.FromBytes(170, 176, 196);
        text.WordWrap = true;

        var component = obj.AddComponent<PartyFrame>();
        component.GoldLevelUpAnimatedIcon = b.FindChild("GoldIcon")!.GetComponent<Image>();
        component.UltimateReadyEffect = ready.Effect;
        return component;
    }

    public const string UltimateReadyEffectKind = "UltimateReadyEffect";

    /// <summary>The burst of sparks and the golden ring that play once when a hero's ultimate becomes ready.</summary>
    public static UiParticleEffect UltimateReadyEffect(SceneObject parent, RectF rect)
    {
        var fx = Ui.Node(parent, "UltimateReadyEffect", rect.X, rect.Y, rect.Width, rect.Height).AddComponent<UiParticleEffect>();
        fx.Shown = new ShownElement(UltimateReadyEffectKind, parent) { Widgets = fx.SceneObject };
        var effect = fx.Effect;
        effect.Name = "UltimateReadyEffect";
        effect.Duration = 0.1f;
        effect.Count = 22;
        effect.Lifetime = 0.7f;
        effect.Speed = 90f;
        effect.Size = 7f;
        effect.StartColor = Color.FromBytes(255, 240, 150);
        effect.EndColor = Color.FromBytes(255, 170, 40, 0);
        effect.Seed = 5;
        fx.RingColor = Color.FromBytes(255, 214, 90);
        return fx;
    }
}

/// <summary>
/// A short effect: each time its object is switched on, it rises a little over <see cref="Seconds"/> of real time at
/// full strength (so its text reads on any ground to the last), then switches itself off.
/// </summary>
public sealed class RiseOnEnable : Behaviour
{
    public float Seconds { get; set; } = 0.5f;
    public float Rise { get; set; } = 10f;
    private float left;
    private RectTransform? rect;
    private Vector2 start;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<RectTransform>();
        if (rect != null) start = rect.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        left = Seconds;
        if (rect != null) rect.AnchoredPosition = start;
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (rect != null) rect.AnchoredPosition = start - new Vector2(0, Rise * (1f - Math.Clamp(left / Seconds, 0f, 1f)));
        if (left <= 0f) SceneObject.SetActive(false);
    }
}
