using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>
/// What the battle shows around the units in the window: the camera's shakes (on the main camera's rig), the dark
/// back tone behind a hero's skill, the full-screen scene effects of casts and the boss's hit-point bar. The back tone
/// is a world renderer drawn over the backdrop and under the units.
/// </summary>
[Cached]
public sealed class BattlePresentationView : Renderer, IBattlePresentation
{
    private readonly StageLink<IBattleController> controller = new();

    public const float BackToneAlpha = 0.785f;
    public const float BackToneSeconds = 1f;
    public const float SceneEffectSeconds = 0.6f;
    private static readonly Color Tone = Color.FromBytes(8, 6, 16);

    private EntityBase? fadeOutTriggerer;
    private float backTone;
    private bool backToneEnabled;
    private SceneEffect? effect;
    private float effectTime;
    private SceneEffectsLayer layer = null!;
    private readonly Action<float> setTone;
    private readonly Action enableTone, disableTone;

    public BattlePresentationView()
    {
        setTone = v => backTone = v;
        enableTone = () => backToneEnabled = true;
        disableTone = () => backToneEnabled = false;
    }

    /// <summary>The back tone's alpha (0 to 0.785) and whether its renderer is on.</summary>
    public float BackTone => backTone;
    public bool BackToneEnabled => backToneEnabled;
    public EntityBase? FadeOutTriggerer => fadeOutTriggerer;

    /// <summary>The scene effect playing and how far it is (0 to 1), or null.</summary>
    public SceneEffect? PlayingEffect => effect;

    public bool BossBarShown { get; private set; }

    /// <summary>The view on a new object: the back tone at <paramref name="sortOrder"/> and the effects layer over the field.</summary>
    public static BattlePresentationView Create(int sortOrder = -10, int effectsOrder = 55)
    {
        var view = new SceneObject("Battle presentation").AddComponent<BattlePresentationView>();
        view.SortOrder = sortOrder;
        view.layer = new SceneObject("Scene effects", view.SceneObject).AddComponent<SceneEffectsLayer>();
        view.layer.Owner = view;
        view.layer.SortOrder = effectsOrder;
        return view;
    }

    /// <summary>Enables the rig's shake and plays the one of <paramref name="shakeType"/> from its start.</summary>
    public void CameraShake(ShakeType shakeType)
    {
        if (controller.Value?.CameraRig is not { } rig) return;
        rig.Shaker.States.Enabled = true;
        var name = shakeType switch
        {
            ShakeType.Normal => "Normal",
            ShakeType.Critical => "Critical",
            ShakeType.SkillFx => "SkillFx",
            ShakeType.SkillFxLite => "SkillFxLite",
            _ => null,
        };
        if (name != null) rig.Shake(name);
    }

    public void FadeOutEnvironment(EntityBase unit)
    {
        fadeOutTriggerer = unit;
        Tweens.Kill(this);
        backTone = 0f;
        Tweens.Value(0f, BackToneAlpha, BackToneSeconds, setTone).SetId(this).OnStart(enableTone);
    }

    public void FadeInEnvironment(EntityBase unit)
    {
        if (!ReferenceEquals(unit, fadeOutTriggerer)) return;
        Tweens.Kill(this);
        Tweens.Value(BackToneAlpha, 0f, BackToneSeconds, setTone).SetId(this).OnComplete(disableTone);
    }

    public void ResetFadeEnvironment()
    {
        Tweens.Kill(this);
        backTone = 0f;
        backToneEnabled = false;
    }

    public void PlaySceneEffect(SceneEffect sceneEffect)
    {
        effect = sceneEffect;
        effectTime = 0f;
    }

    public void ShowBossHitPointSlider(bool visible) => BossBarShown = visible;

    protected override void Update()
    {
        if (effect == null) return;
        effectTime += Time.UnscaledDeltaTime;
        if (effectTime >= SceneEffectSeconds) effect = null;
    }

    /// <summary>The back tone: the whole view darkened behind the units.</summary>
    public override void Draw(ICanvas canvas, in View view)
    {
        if (!backToneEnabled || backTone <= 0f) return;
        canvas.FillRect(new RectF(0, 0, canvas.Size.X, canvas.Size.Y), Tone.WithAlpha(backTone));
    }

    internal void DrawEffect(ICanvas canvas)
    {
        if (effect is not { } e) return;
        var t = Math.Clamp(effectTime / SceneEffectSeconds, 0f, 1f);
        var fade = 1f - t;
        var size = canvas.Size;
        var centre = size / 2f;
        switch (e)
        {
            case SceneEffect.Focus: // lines rushing in towards the middle
                for (var i = 0; i < 28; i++)
                {
                    var angle = i * MathF.Tau / 28f;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    var outer = 760f;
                    var inner = 260f + 200f * (1f - t);
                    canvas.Line(centre + dir * inner, centre + dir * outer, 2f + (i % 3), Color.White.WithAlpha(0.25f * fade));
                }
                break;
            case SceneEffect.Fire:
                canvas.FillRect(new RectF(0, 0, size.X, size.Y), Color.FromBytes(255, 110, 30).WithAlpha(0.22f * fade));
                for (var i = 0; i < 16; i++)
                {
                    var x = i * 84f + 20f;
                    var h = (120f + (i * 37 % 90)) * (0.4f + t);
                    canvas.FillTriangle(new Vector2(x - 30, size.Y), new Vector2(x + 30, size.Y), new Vector2(x, size.Y - h), Color.FromBytes(255, 170, 40).WithAlpha(0.5f * fade));
                }
                break;
            case SceneEffect.Ice:
                canvas.FillRect(new RectF(0, 0, size.X, size.Y), Color.FromBytes(150, 220, 255).WithAlpha(0.2f * fade));
                for (var i = 0; i < 12; i++)
                {
                    var p = new Vector2(60 + i * 105f, 80 + (i * 53 % 200));
                    var r = 26f + 20f * t;
                    canvas.Line(p - new Vector2(r, 0), p + new Vector2(r, 0), 3, Color.White.WithAlpha(0.7f * fade));
                    canvas.Line(p - new Vector2(r * 0.5f, r * 0.87f), p + new Vector2(r * 0.5f, r * 0.87f), 3, Color.White.WithAlpha(0.7f * fade));
                    canvas.Line(p - new Vector2(r * 0.5f, -r * 0.87f), p + new Vector2(r * 0.5f, -r * 0.87f), 3, Color.White.WithAlpha(0.7f * fade));
                }
                break;
            case SceneEffect.Arrow: // streaks flying across
                for (var i = 0; i < 14; i++)
                {
                    var y = 120f + i * 34f;
                    var x = -200f + (size.X + 400f) * ((t + i * 0.07f) % 1f);
                    canvas.Line(new Vector2(x - 160, y), new Vector2(x, y), 3, Color.FromBytes(255, 240, 200).WithAlpha(0.6f * fade));
                }
                break;
            case SceneEffect.Shield: // a golden ring that widens
                canvas.StrokeCircle(centre, 120f + 380f * t, 14f * fade + 2f, Color.FromBytes(255, 214, 92).WithAlpha(0.6f * fade));
                canvas.FillCircle(centre, 120f + 380f * t, Color.FromBytes(255, 214, 92).WithAlpha(0.08f * fade));
                break;
            case SceneEffect.Sword: // three slashes
                for (var i = 0; i < 3; i++)
                {
                    var from = new Vector2(200f + i * 300f, 160f + i * 60f);
                    var to = from + new Vector2(360f, 240f) * MathF.Min(1f, t * 2.5f);
                    canvas.Line(from, to, 10f * fade + 2f, Color.White.WithAlpha(0.8f * fade));
                }
                break;
        }
    }
}

/// <summary>The layer the scene effects are drawn on: screen space, over the field and its units.</summary>
public sealed class SceneEffectsLayer : Renderer
{
    internal BattlePresentationView Owner = null!;

    public SceneEffectsLayer() => Space = RenderSpace.Screen;

    public override void Draw(ICanvas canvas, in View view) => Owner.DrawEffect(canvas);
}
