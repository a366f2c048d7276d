/*
 * Starts tweens on engine objects and hands back the running Tween so the caller can chain
 * settings on it. Each method packs its end value into a Vector4 and passes Tweens.To a matching
 * read and write pair, which the runner's tween uses to reach the property through an untyped
 * target. Scalars travel in X, positions and scales in X to Z, colours in all four components. A
 * killed tween returns to the runner's pool and may be handed out again for another target, so a
 * reference kept past that point can end up steering an unrelated tween.
 */
using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>Tweens of the things the game moves: transforms, images, labels, panels' groups. Each one's id is its target.</summary>
public static class TweenExtensions
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Tweens.To(t, ReadPosition, WritePosition, new Vector4(to, 0), duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Tweens.To(t, ReadLocalPosition, WriteLocalPosition, new Vector4(to, 0), duration);
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration)
    {
        // X and Z are captured now and become part of the end value: from (3, 1, 0) with y = 5 the
        // end is (3, 5, 0). The tween writes all three axes, so X or Z changes made elsewhere
        // while it runs are overwritten.
        var p = t.LocalPosition;
        return t.TweenLocalMove(new Vector3(p.X, y, p.Z), duration);
    }

    /// <summary>Travels to <paramref name="to"/> in <paramref name="jumps"/> hops, each <paramref name="power"/> high.</summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration)
    {
        var tween = Tweens.To(t, ReadPosition, WritePosition, new Vector4(to, 0), duration);
        tween.JumpPower = power;
        // Zero or negative counts become a single hop.
        tween.JumpCount = Math.Max(1, jumps);
        return tween;
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Tweens.To(t, ReadScale, WriteScale, new Vector4(to, 0), duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    public static Tween TweenColor(this Image i, Color to, float duration) => Tweens.To(i, ReadImageColor, WriteImageColor, ToVector(to), duration);
    /// <summary>
    /// The end colour takes its RGB from the image at the time of the call, and the tween drives
    /// all four channels, so it competes with a TweenColor running on the same image.
    /// </summary>
    public static Tween TweenFade(this Image i, float alpha, float duration) => i.TweenColor(i.Color.WithAlpha(alpha), duration);
    public static Tween TweenFill(this Image i, float amount, float duration) => Tweens.To(i, ReadFill, WriteFill, new Vector4(amount, 0, 0, 0), duration);

    public static Tween TweenColor(this Label l, Color to, float duration) => Tweens.To(l, ReadLabelColor, WriteLabelColor, ToVector(to), duration);
    public static Tween TweenFade(this Label l, float alpha, float duration) => l.TweenColor(l.Color.WithAlpha(alpha), duration);
    /// <summary>
    /// A label's cached layout is keyed by font size, so each new size makes it measure and break
    /// its lines again.
    /// </summary>
    public static Tween TweenFontSize(this Label l, float size, float duration) => Tweens.To(l, ReadFontSize, WriteFontSize, new Vector4(size, 0, 0, 0), duration);

    /// <summary>Types the label's text out evenly over <paramref name="duration"/>; tags are never shown half typed.</summary>
    public static Tween TweenTyping(this Label l, float duration)
    {
        // Hides the text at once, without waiting for the tween's first write.
        l.MaxVisibleCharacters = 0;
        // The length is counted here, without tags, so text set later still types to the old count
        // until completion lifts the limit. A kill that skips completion leaves the label cut at
        // the last count written.
        return Tweens.To(l, ReadVisible, WriteVisible, new Vector4(l.VisibleLength, 0, 0, 0), duration).From(0f).OnComplete(l.ShowAll);
    }

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) => Tweens.To(g, ReadGroupAlpha, WriteGroupAlpha, new Vector4(alpha, 0, 0, 0), duration);

    public static Tween TweenColor(this SpriteRenderer r, Color to, float duration) => Tweens.To(r, ReadSpriteColor, WriteSpriteColor, ToVector(to), duration);
    public static Tween TweenFade(this SpriteRenderer r, float alpha, float duration) => r.TweenColor(r.Tint.WithAlpha(alpha), duration);

    public static Tween TweenOrthographicSize(this Camera c, float size, float duration) => Tweens.To(c, ReadOrtho, WriteOrtho, new Vector4(size, 0, 0, 0), duration);

    /// <summary>
    /// A negative limit shows everything, so longer text set afterwards is not cut as it would be
    /// by a stored length.
    /// </summary>
    private static void ShowAll(this Label l) => l.MaxVisibleCharacters = -1;

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 ReadPosition(object o) => new(((Transform)o).Position, 0);
    private static void WritePosition(object o, Vector4 v) => ((Transform)o).Position = new Vector3(v.X, v.Y, v.Z);
    private static Vector4 ReadLocalPosition(object o) => new(((Transform)o).LocalPosition, 0);
    private static void WriteLocalPosition(object o, Vector4 v) => ((Transform)o).LocalPosition = new Vector3(v.X, v.Y, v.Z);
    private static Vector4 ReadScale(object o) => new(((Transform)o).LocalScale, 0);
    private static void WriteScale(object o, Vector4 v) => ((Transform)o).LocalScale = new Vector3(v.X, v.Y, v.Z);
    private static Vector4 ReadImageColor(object o) => ToVector(((Image)o).Color);
    private static void WriteImageColor(object o, Vector4 v) => ((Image)o).Color = ToColor(v);
    private static Vector4 ReadFill(object o) => new(((Image)o).FillAmount, 0, 0, 0);
    /// <summary>
    /// The FillAmount setter clamps to 0..1, so values beyond that range show as empty or full.
    /// </summary>
    private static void WriteFill(object o, Vector4 v) => ((Image)o).FillAmount = v.X;
    private static Vector4 ReadLabelColor(object o) => ToVector(((Label)o).Color);
    private static void WriteLabelColor(object o, Vector4 v) => ((Label)o).Color = ToColor(v);
    private static Vector4 ReadFontSize(object o) => new(((Label)o).FontSize, 0, 0, 0);
    private static void WriteFontSize(object o, Vector4 v) => ((Label)o).FontSize = v.X;
    /// <summary>
    /// The "show all" value of -1 reads as 0.
    /// </summary>
    private static Vector4 ReadVisible(object o) => new(Math.Max(0, ((Label)o).MaxVisibleCharacters), 0, 0, 0);
    /// <summary>
    /// Truncates, so a character appears only once its full count is reached: 4.9 shows 4.
    /// </summary>
    private static void WriteVisible(object o, Vector4 v) => ((Label)o).MaxVisibleCharacters = (int)v.X;
    private static Vector4 ReadGroupAlpha(object o) => new(((CanvasGroup)o).Alpha, 0, 0, 0);
    private static void WriteGroupAlpha(object o, Vector4 v) => ((CanvasGroup)o).Alpha = v.X;
    private static Vector4 ReadSpriteColor(object o) => ToVector(((SpriteRenderer)o).Tint);
    private static void WriteSpriteColor(object o, Vector4 v) => ((SpriteRenderer)o).Tint = ToColor(v);
    private static Vector4 ReadOrtho(object o) => new(((Camera)o).OrthographicSize, 0, 0, 0);
    /// <summary>
    /// Keeps the size above zero even when the end value is 0; the camera then rests at 0.01.
    /// </summary>
    private static void WriteOrtho(object o, Vector4 v) => ((Camera)o).OrthographicSize = MathF.Max(0.01f, v.X);
}
