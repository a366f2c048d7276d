using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// One floating combat text ("1.52a", "Miss", "Block"): shown for half a second of game time, rising and fading,
/// then handed back to the unit's pool of free texts. View only.
/// </summary>
public sealed class TextEffect : Behaviour
{
    public const float LifeSeconds = 0.5f;

    /// <summary>How far a text rises over its life, in world units.</summary>
    public const float Rise = 0.6f;

    private TextRenderer? textUI;
    private System.Numerics.Vector3 origin;

    /// <summary>Remaining life in seconds.</summary>
    public float startTime = 1;

    public bool IsActive { get; private set; }

    /// <summary>Where the text goes when its life is over (the unit's pool); set once by the pool.</summary>
    public Action<TextEffect>? ReturnToPool;

    /// <summary>The queue of free texts of the same kind this one goes back into.</summary>
    public Queue<TextEffect>? ObjectPool;

    public string Text => textUI?.Text ?? "";

    public float Alpha => textUI?.Color.A ?? 0;

    protected override void Awake()
    {
        textUI = GetComponent<TextRenderer>() ?? SceneObject.AddComponent<TextRenderer>();
        SetAlpha(0);
        textUI.Text = "";
    }

    /// <summary>Shows <paramref name="damageStr"/> at <paramref name="fontSize"/> (the font size in the game's point scale).</summary>
    public void PlayTextEffect(string damageStr, float fontSize, Color color)
    {
        startTime = LifeSeconds;
        IsActive = true;
        origin = Transform.LocalPosition;
        if (textUI == null) return;
        textUI.FontSize = fontSize / 100f;
        textUI.Color = color;
        textUI.Text = damageStr;
    }

    public void PlayTextEffect(string damageStr, float fontSize) => PlayTextEffect(damageStr, fontSize, Color.White);

    /// <summary>Advances the text by the frame time; at the end of its life it goes back to its pool.</summary>
    public void CustomUpdate(float value)
    {
        if (!IsActive) return;
        startTime -= value;
        float t = 1f - Math.Clamp(startTime / LifeSeconds, 0f, 1f);
        Transform.LocalPosition = origin + new System.Numerics.Vector3(0, Rise * t, 0);
        SetAlpha(1f - t * t);
        if (startTime <= 0)
        {
            if (ReturnToPool != null) ReturnToPool(this);
            else Delete();
        }
    }

    /// <summary>Hides the text and puts it back into its queue.</summary>
    public void Delete()
    {
        if (!IsActive) return;
        IsActive = false;
        Transform.LocalPosition = origin;
        SetAlpha(0);
        ObjectPool?.Enqueue(this);
    }

    private void SetAlpha(float a)
    {
        if (textUI == null) return;
        var c = textUI.Color;
        textUI.Color = new Color(c.R, c.G, c.B, a);
    }
}
