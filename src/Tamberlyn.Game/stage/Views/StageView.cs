using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>
/// The window's view of the stage cycle: the stage number and wave dots (drawn by the overlay), the transition panel
/// that covers the field between stages, and the new hero's showcase, a scene per hero class with the hero's skeleton
/// in its battle stance holding its class weapon, its speech and a description line. While the showcase shows, the
/// battlefield's backdrop (the normal background) is hidden.
/// </summary>
[Cached]
public sealed class StageView : Behaviour, IStageView, IFrameScreen
{
    public const float TransitionSeconds = 0.5f;
    private static readonly ECharacterType[] ShowcaseClasses =
        [ECharacterType.Actor_Ro, ECharacterType.Actor_Wa, ECharacterType.Actor_So, ECharacterType.Actor_Ar, ECharacterType.Actor_Ra];

    /// <summary>One class's showcase scene: its object, its skeleton preview and its speech line.</summary>
    public sealed class NewCharContainer
    {
        public SceneObject DirectionClass = null!;
        public UISkeletonModel SkeletonModel = null!;
        public Label NewCharSpeechText = null!;
    }

    private readonly Dictionary<ECharacterType, NewCharContainer> charTypeDirection = new();
    private StageOverlayView overlay = null!;
    private BattleBackdrop? backdrop;
    private Image newCharacterBackground = null!;
    private ShowcaseRays directionFx = null!;
    private Image directionTextBox = null!;
    private Label newCharDescText = null!;

    /// <summary>The showcase's skeleton preview while it shows, else null.</summary>
    public UISkeletonModel? NewCharacterUISkeletonModel { get; private set; }

    /// <summary>The class whose showcase scene is active, or null.</summary>
    public ECharacterType? ShownClass { get; private set; }

    public IReadOnlyDictionary<ECharacterType, NewCharContainer> CharTypeDirection => charTypeDirection;

    /// <summary>Builds the showcase under <paramref name="canvas"/> (hidden) and binds the overlay and the backdrop it drives.</summary>
    public static StageView Create(SceneObject canvas, StageOverlayView overlay, BattleBackdrop? backdrop)
    {
        var root = Ui.Node(canvas, "NewCharacterPanel", 0, 0, 1280, 720);
        var view = root.AddComponent<StageView>();
        view.overlay = overlay;
        view.backdrop = backdrop;
        view.newCharacterBackground = Ui.Image(root, "NewCharacterBackground", new RectF(0, 0, 1280, 720), Color.FromBytes(26, 22, 52));
        view.newCharacterBackground.RaycastTarget = false;
        var fx = Ui.Node(root, "Direction_Fx", 0, 0, 1280, 720);
        view.directionFx = fx.AddComponent<ShowcaseRays>();
        foreach (var type in ShowcaseClasses)
        {
            var scene = Ui.Node(root, "Direction_" + type.ToName(), 0, 0, 1280, 720);
            var model = UISkeletonModel.Create(scene, "SkeletonModel", new RectF(300, 110, 300, 420));
            var speech = Ui.Label(scene, "NewCharSpeechText", new RectF(620, 220, 600, 120), "", 40f, TextAlign.Center);
            speech.Color = Color.FromBytes(255, 214, 92);
            speech.RaycastTarget = false;
            view.charTypeDirection[type] = new NewCharContainer { DirectionClass = scene, SkeletonModel = model, NewCharSpeechText = speech };
        }
        view.directionTextBox = Ui.Image(root, "Direction_TextBox", new RectF(190, 560, 900, 104), Color.FromBytes(12, 12, 24, 235));
        view.directionTextBox.Roundness = 0.35f;
        view.directionTextBox.OutlineColor = Color.FromBytes(255, 214, 92);
        view.directionTextBox.RaycastTarget = false;
        view.newCharDescText = Ui.Label(root, "NewCharDescText", new RectF(210, 586, 860, 52), "", 28f, TextAlign.Center);
        view.newCharDescText.RaycastTarget = false;
        view.initNewCharTransition();
        return view;
    }

    // Each class's preview is set up and put away; the showcase starts hidden.
    private void initNewCharTransition()
    {
        foreach (var entry in charTypeDirection.Values)
        {
            entry.SkeletonModel.Initialize();
            entry.SkeletonModel.SceneObject.SetActive(false);
        }
        HideNewCharacter();
    }

    public void SetStageText(string text) => overlay.StageText = text;

    public void SetWaveDots(int lit) => overlay.LitWaveDot = lit;

    /// <summary>Covers or uncovers the field over half a second (shorter at a higher game speed), or at once.</summary>
    public void StartTransition(bool cover, bool instant)
    {
        var speed = InGameManager.Instance?.GameSpeed ?? 1f;
        overlay.SetTransition(cover, instant, TransitionSeconds / MathF.Max(0.01f, speed));
        // The panel starting to lift puts the showcase's model away.
        if (!cover) NewCharacterUISkeletonModel?.SceneObject.SetActive(false);
    }

    public void ShowNewCharacter(ECharacterType type, int weaponId)
    {
        foreach (var (key, entry) in charTypeDirection) entry.DirectionClass.SetActive(key == type);
        ShownClass = charTypeDirection.ContainsKey(type) ? type : null;
        if (charTypeDirection.TryGetValue(type, out var shown))
        {
            NewCharacterUISkeletonModel = shown.SkeletonModel;
            shown.SkeletonModel.SceneObject.SetActive(true);
            shown.SkeletonModel.SetSkeletonModelForce(type, (long)type, weaponId);
            shown.NewCharSpeechText.Text = Localization.Get(type.ToName() + "_NewCharSpeech");
        }
        newCharDescText.Text = Localization.Get(type.ToName() + "_NewCharDesc");
        SetShowcaseAlpha(1f);
        if (backdrop != null) backdrop.Alpha = 0f;
    }

    public void HideNewCharacter()
    {
        if (backdrop != null) backdrop.Alpha = 1f;
        SetShowcaseAlpha(0f);
        NewCharacterUISkeletonModel = null;
        ShownClass = null;
        foreach (var entry in charTypeDirection.Values) entry.DirectionClass.SetActive(false);
    }

    private void SetShowcaseAlpha(float alpha)
    {
        newCharacterBackground.Color = newCharacterBackground.Color.WithAlpha(alpha);
        directionFx.Alpha = alpha;
        directionTextBox.Color = directionTextBox.Color.WithAlpha(alpha * 0.92f);
        directionTextBox.OutlineColor = directionTextBox.OutlineColor.WithAlpha(alpha);
        newCharDescText.Color = newCharDescText.Color.WithAlpha(alpha);
        var visible = alpha > 0f;
        newCharacterBackground.SceneObject.SetActive(visible);
        directionFx.SceneObject.SetActive(visible);
        directionTextBox.SceneObject.SetActive(visible);
        newCharDescText.SceneObject.SetActive(visible);
    }

    /// <summary>The showcase's model moves while it shows (the battle controller calls this every frame).</summary>
    public void CustomUpdate()
    {
        if (NewCharacterUISkeletonModel is { SceneObject.ActiveInHierarchy: true } model) model.CustomUpdate();
    }
}

/// <summary>The showcase's light: slowly turning rays behind the hero and rising sparkles, on real time.</summary>
public sealed class ShowcaseRays : UiElement
{
    private static readonly Vector2 Centre = new(450, 330);

    public float Alpha { get; set; }

    public ShowcaseRays() => RaycastTarget = false;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        var a = Alpha * alpha;
        if (a <= 0f) return;
        var clock = (float)Time.RealtimeSinceStartup;
        const int rays = 14;
        for (var i = 0; i < rays; i++)
        {
            var angle = clock * 0.3f + i * MathF.Tau / rays;
            var from = Centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 900f;
            var to = Centre + new Vector2(MathF.Cos(angle + 0.12f), MathF.Sin(angle + 0.12f)) * 900f;
            canvas.FillTriangle(Centre, from, to, Color.FromBytes(255, 214, 92).WithAlpha(0.12f * a));
        }
        canvas.FillCircle(Centre, 200f, Color.FromBytes(255, 236, 170).WithAlpha(0.12f * a));
        canvas.FillCircle(Centre, 120f, Color.FromBytes(255, 246, 210).WithAlpha(0.14f * a));
        for (var i = 0; i < 24; i++)
        {
            var seed = i * 0.618f;
            var x = Centre.X - 260f + (seed - MathF.Floor(seed)) * 520f;
            var rise = (clock * (40f + i * 3f) + i * 57f) % 520f;
            var y = Centre.Y + 240f - rise;
            var size = 2f + (i % 4);
            canvas.FillCircle(new Vector2(x, y), size, Color.White.WithAlpha(a * (1f - rise / 520f)));
        }
    }
}
