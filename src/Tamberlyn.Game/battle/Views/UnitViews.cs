using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>
/// The parts of the screen the battle interface of a mode covers with its bars, buttons and frames (screen pixels).
/// The composition names them for the game's own layouts; a bubble keeps out of them, so no button covers it.
/// </summary>
public interface IFieldKeepOut
{
    IReadOnlyList<RectF> KeepOutOf(GameMode mode);
}

/// <summary>
/// The views every unit carries on its canvas object: its speech bubble, its effects (the level-up sparkle and the
/// weapon trail of a swing) and, on a pet, the ultimate gauge with its charge and firing effects. They draw in screen
/// space over the field and under the battle interface, so every popup, its dimming and the interface's buttons lie
/// over them. A view only reads its unit.
/// </summary>
public static class UnitViews
{
    /// <summary>Sort orders: the effects with the floating texts, the bubbles and gauges over the bars, all under the interface (10).</summary>
    public const int EffectsOrder = ShellUi.HudOrder - 3, BubbleOrder = ShellUi.HudOrder - 1;

    /// <summary>Where a bubble may lie at most: the screen less a margin.</summary>
    public static readonly RectF ScreenArea = new(8, 8, 1264, 704);

    private static readonly RectF[] Nothing = [];

    /// <summary>What the engine's <see cref="IFieldKeepOut"/> names for the mode; nothing without one (a demo field without an interface).</summary>
    internal static IReadOnlyList<RectF> KeepOutOf(GameMode mode) => GameEngine.Current.Services.GetOrNull<IFieldKeepOut>()?.KeepOutOf(mode) ?? Nothing;

    /// <summary>Gives a unit its views (once, when the pool makes the unit object).</summary>
    internal static void Attach(EntityBase unit)
    {
        var canvas = unit.EntityCanvas;
        canvas.AddComponent<UnitFxView>().Bind(unit);
        unit.BubbleView = canvas.AddComponent<SpeechBubbleView>();
        unit.BubbleView.Bind(unit);
        if (unit is PetEntityBase pet) pet.GaugeView = canvas.AddComponent<PetGaugeView>().Bind(pet);
    }

    /// <summary>
    /// A small sign of a unit (a gauge, a star) where the interface does not cover it: where it wants to be, else at
    /// <paramref name="altY"/> (under the unit), else the nearest spot beside what covers it; as wanted when none is clear.
    /// </summary>
    internal static RectF ClearOf(RectF rect, GameMode mode, float altY)
    {
        var keepOut = KeepOutOf(mode);
        if (IsClear(rect, keepOut)) return rect;
        var best = rect;
        var bestCost = float.MaxValue;
        for (var row = 0; row < 2; row++)
        {
            var y = row == 0 ? rect.Y : altY;
            var cost0 = row == 0 ? 0f : MathF.Abs(altY - rect.Y);
            Try(rect with { Y = y }, cost0);
            for (var i = 0; i < keepOut.Count; i++)
            {
                Try(rect with { X = keepOut[i].X - 4f - rect.Width, Y = y }, cost0 + MathF.Abs(keepOut[i].X - 4f - rect.Width - rect.X));
                Try(rect with { X = keepOut[i].Right + 4f, Y = y }, cost0 + MathF.Abs(keepOut[i].Right + 4f - rect.X));
            }
        }
        return best;

        void Try(RectF candidate, float cost)
        {
            if (cost >= bestCost || !ScreenArea.Contains(candidate.Position) || !ScreenArea.Contains(new Vector2(candidate.Right, candidate.Bottom))
                || !IsClear(candidate, keepOut)) return;
            bestCost = cost;
            best = candidate;
        }
    }

    /// <summary>
    /// How far an effect around <paramref name="centre"/> may spread (at most <paramref name="wanted"/>) before its
    /// box reaches a part the interface covers; never less than <paramref name="least"/>.
    /// </summary>
    internal static float Room(Vector2 centre, GameMode mode, float wanted, float least = 6f)
    {
        var keepOut = KeepOutOf(mode);
        var room = wanted;
        for (var i = 0; i < keepOut.Count; i++)
        {
            var k = keepOut[i];
            // The distance from the centre to the part's box, along the axis that separates them most.
            var dx = MathF.Max(k.X - centre.X, centre.X - k.Right);
            var dy = MathF.Max(k.Y - centre.Y, centre.Y - k.Bottom);
            var apart = MathF.Max(dx, dy) - 2f;
            if (apart < room) room = apart;
        }
        return MathF.Max(least, room);
    }

    private static bool IsClear(RectF rect, IReadOnlyList<RectF> keepOut)
    {
        for (var i = 0; i < keepOut.Count; i++)
        {
            var k = keepOut[i];
            if (rect.X < k.Right && k.X < rect.Right && rect.Y < k.Bottom && k.Y < rect.Bottom) return false;
        }
        return true;
    }

    /// <summary>The screen point of one of the unit's anchors (its origin when the model lacks it).</summary>
    internal static Vector2 Anchor(EntityBase unit, string anchor, in Tamberlyn.Engine.View view) =>
        view.ToScreen(unit.ModelEffect?.AnchorPosition(anchor) ?? unit.Transform.Position);

    /// <summary>The height in pixels of the unit's figure.</summary>
    internal static float FigureHeight(EntityBase unit, in Tamberlyn.Engine.View view) => FigureHeight(unit.ModelEffect, view);

    /// <summary>The height in pixels of a model's figure (what its trail and sparkle are drawn to).</summary>
    public static float FigureHeight(ModelEffect? model, in Tamberlyn.Engine.View view)
    {
        var skeleton = model?.Skeleton;
        if (skeleton?.SkeletonData is not { } data) return 60f;
        return data.Size.Y * MathF.Abs(skeleton.Transform.LossyScale.Y) * view.PixelsPerUnit;
    }

    internal static Tamberlyn.Engine.View World => Camera.Main?.View ?? Tamberlyn.Engine.View.DefaultWorld;
}

/// <summary>
/// A unit's speech bubble: its line, wrapped to a few short lines, on a dark rounded plate with a tail pointing down
/// at the unit's head, white for the heroes and the player's pet, red for the others. It follows the unit, keeps out
/// of the interface's bars and frames (<see cref="IFieldKeepOut"/>) and moves up out of the way of a bubble drawn
/// before it in the same frame.
/// </summary>
public sealed class SpeechBubbleView : Renderer
{
    public const float FontSize = 18f, Padding = 9f, LineGap = 3f, MaxTextWidth = 250f, TailHeight = 12f, HeadGap = 22f;
    private const int MaxLines = 5, BoardSize = 32;

    // A little of what is behind shows through: a bubble over a unit's effects does not blot them out.
    private static readonly Color Plate = Color.FromBytes(18, 22, 34, 215);
    private static readonly Color Edge = Color.FromBytes(230, 232, 240, 200);
    private static readonly Color White = Color.FromBytes(255, 255, 255);
    private static readonly Color Red = Color.FromBytes(255, 112, 100);

    // The bubbles placed so far in this drawing pass, one board per drawing thread (an engine draws on its own).
    [ThreadStatic] private static SpeechBubbleView?[]? t_boardOwners;
    [ThreadStatic] private static RectF[]? t_boardRects;
    [ThreadStatic] private static int boardCount;
    [ThreadStatic] private static int t_boardFrame;
    [ThreadStatic] private static ICanvas? boardCanvas;
    private static SpeechBubbleView?[] boardOwners => t_boardOwners ??= new SpeechBubbleView?[BoardSize];
    private static RectF[] boardRects => t_boardRects ??= new RectF[BoardSize];
    // Stored plus one, so a fresh thread starts at "no frame yet" (-1).
    private static int boardFrame
    {
        get => t_boardFrame - 1;
        set => t_boardFrame = value + 1;
    }

    private readonly int[] lineStart = new int[MaxLines], lineLength = new int[MaxLines];
    private int lines;
    private float widest;
    private string? laidOut;
    private ICanvas? laidOutFor;
    private EntityBase unit = null!;

    /// <summary>The unit whose bubble this is.</summary>
    public EntityBase Unit => unit;

    internal void Bind(EntityBase owner)
    {
        unit = owner;
        Space = RenderSpace.Screen;
        SortOrder = UnitViews.BubbleOrder;
    }

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        var bubble = unit.Speech;
        if (!bubble.Visible || bubble.Text.Length == 0 || unit.InPool) return;
        var text = bubble.Text;
        if (!ReferenceEquals(text, laidOut) || !ReferenceEquals(canvas, laidOutFor)) Layout(canvas, text);
        if (lines == 0) return;

        var view = UnitViews.World;
        var head = UnitViews.Anchor(unit, ModelEffect.DummyHP, view);
        var size = new Vector2(widest + 2 * Padding, lines * FontSize + (lines - 1) * LineGap + 2 * Padding);
        var rect = Place(canvas, new RectF(head.X - size.X / 2f, head.Y - HeadGap - TailHeight - size.Y, size.X, size.Y));
        bubble.Shown.Drawing(canvas);

        // The tail, then the plate with its edge; the tail points at the head when the head lies below the plate.
        var tipX = Math.Clamp(head.X, rect.X + 14f, rect.Right - 14f);
        var tip = new Vector2(tipX, MathF.Min(rect.Bottom + TailHeight, MathF.Max(rect.Bottom + 4f, head.Y - 6f)));
        var showTail = head.Y > rect.Bottom;
        if (showTail) canvas.FillTriangle(new Vector2(tipX - 9f, rect.Bottom - 1f), new Vector2(tipX + 9f, rect.Bottom - 1f), tip + new Vector2(0, 2f), Edge);
        canvas.FillRoundedRect(new RectF(rect.X - 2f, rect.Y - 2f, rect.Width + 4f, rect.Height + 4f), 0.4f, Edge);
        canvas.FillRoundedRect(rect, 0.4f, Plate);
        if (showTail) canvas.FillTriangle(new Vector2(tipX - 7f, rect.Bottom - 2f), new Vector2(tipX + 7f, rect.Bottom - 2f), tip, Plate);

        var colour = bubble.IsWhite ? White : Red;
        var y = rect.Y + Padding;
        for (var i = 0; i < lines; i++)
        {
            canvas.Text(text.AsSpan(lineStart[i], lineLength[i]), new Vector2(rect.Centre.X, y), FontSize, colour, TextAlign.Center);
            y += FontSize + LineGap;
        }
        ShownElement.Done(canvas);
    }

    // Keeps the plate out of the interface and of the bubbles already drawn this pass.
    private RectF Place(ICanvas canvas, RectF rect)
    {
        var frame = Time.FrameCount;
        var again = false;
        for (var i = 0; i < boardCount && !again; i++) again = ReferenceEquals(boardOwners[i], this);
        if (frame != boardFrame || !ReferenceEquals(canvas, boardCanvas) || again)
        {
            Array.Clear(boardOwners, 0, boardCount);
            boardCount = 0;
            boardFrame = frame;
            boardCanvas = canvas;
        }
        // A ready pet's star bobs over its head: the pet's line keeps clear of it.
        if (unit is PetEntityBase { ChargeEffectPlaying: true } pet && boardCount < BoardSize)
        {
            boardOwners[boardCount] = null;
            boardRects[boardCount++] = PetGaugeView.StarZone(pet, UnitViews.World);
        }
        var area = UnitViews.ScreenArea;
        var keepOut = UnitViews.KeepOutOf(unit.GameMode);
        rect = Clamp(rect, area);
        if (!Free(rect, keepOut, area))
        {
            // The nearest place clear of the interface and of the bubbles already drawn: left or right of what is in
            // the way, over it or under it, or both; sideways is preferred, so the bubble stays at its unit's height.
            var best = rect;
            var bestCost = float.MaxValue;
            var lines = 1 + 2 * keepOut.Count + 2 * boardCount;
            for (var xi = 0; xi < lines; xi++)
            {
                var x = CandidateEdge(xi, rect.X, rect.Width, keepOut, horizontal: true);
                for (var yi = 0; yi < lines; yi++)
                {
                    var y = CandidateEdge(yi, rect.Y, rect.Height + TailHeight, keepOut, horizontal: false);
                    var candidate = rect with { X = x, Y = y };
                    var cost = MathF.Abs(x - rect.X) + 2f * MathF.Abs(y - rect.Y);
                    if (cost >= bestCost || !Free(candidate, keepOut, area)) continue;
                    bestCost = cost;
                    best = candidate;
                }
            }
            rect = best;
        }
        if (boardCount < BoardSize)
        {
            boardOwners[boardCount] = this;
            boardRects[boardCount++] = rect;
        }
        return rect;
    }

    private const float Gap = 4f;

    private static bool Overlaps(RectF a, RectF b, float gap) =>
        a.X < b.Right + gap && b.X < a.Right + gap && a.Y < b.Bottom + gap && b.Y < a.Bottom + TailHeight + gap;

    // On the screen, out of every covered part and of the bubbles placed before it.
    private static bool Free(RectF rect, IReadOnlyList<RectF> keepOut, RectF area)
    {
        if (rect.X < area.X || rect.Right > area.Right || rect.Y < area.Y || rect.Bottom + TailHeight > area.Bottom) return false;
        for (var i = 0; i < keepOut.Count; i++)
            if (Overlaps(rect, keepOut[i], 0f)) return false;
        for (var i = 0; i < boardCount; i++)
            if (Overlaps(rect, boardRects[i], Gap)) return false;
        return true;
    }

    // Candidate edges along one axis: where the bubble wants to be (0), then for each covered part and each bubble
    // placed before, the places just before and just after it.
    private static float CandidateEdge(int index, float wanted, float size, IReadOnlyList<RectF> keepOut, bool horizontal)
    {
        if (index == 0) return wanted;
        var k = (index - 1) / 2;
        var after = (index - 1) % 2 == 1;
        var other = k < keepOut.Count ? keepOut[k] : boardRects[k - keepOut.Count];
        if (horizontal) return after ? other.Right + Gap : other.X - Gap - size;
        return after ? other.Bottom + Gap : other.Y - Gap - size;
    }

    private static RectF Clamp(RectF rect, RectF area) => rect with
    {
        X = Math.Clamp(rect.X, area.X, MathF.Max(area.X, area.Right - rect.Width)),
        Y = Math.Clamp(rect.Y, area.Y, MathF.Max(area.Y, area.Bottom - rect.Height - TailHeight)),
    };

    // Breaks the line at spaces (and at line breaks) into lines no wider than the bubble's text; a word wider than
    // that stands on a line of its own. Done again only when the text or the canvas changes.
    private void Layout(ICanvas canvas, string text)
    {
        laidOut = text;
        laidOutFor = canvas;
        lines = 0;
        widest = 0f;
        var n = text.Length;
        var start = 0;
        while (start < n && lines < MaxLines)
        {
            while (start < n && text[start] == ' ') start++;
            if (start >= n) break;
            var fit = -1;
            var fitWidth = 0f;
            var i = start;
            while (true)
            {
                var end = i;
                while (end < n && text[end] != ' ' && text[end] != '\n') end++;
                var width = canvas.MeasureText(text.AsSpan(start, end - start), FontSize);
                if (width > MaxTextWidth && fit >= 0) break;
                fit = end;
                fitWidth = width;
                if (end >= n || text[end] == '\n') break;
                i = end + 1;
            }
            lineStart[lines] = start;
            lineLength[lines] = fit - start;
            lines++;
            widest = MathF.Max(widest, fitWidth);
            start = fit;
            if (start < n && text[start] == '\n') start++;
        }
    }
}

/// <summary>
/// A unit's own effects: the golden sparkle that rises from its head when it gains a level, and the pale arc its
/// weapon leaves through a swing while an attack's trail plays.
/// </summary>
public sealed class UnitFxView : Renderer
{
    private static readonly Color Arrow = Color.FromBytes(255, 226, 90);
    private static readonly Color Trail = Color.FromBytes(255, 255, 255);
    private static readonly Color Glow = Color.FromBytes(150, 210, 255);
    private const int TrailSegments = 10;
    private EntityBase unit = null!;

    internal void Bind(EntityBase owner)
    {
        unit = owner;
        Space = RenderSpace.Screen;
        SortOrder = UnitViews.EffectsOrder;
    }

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        if (unit.InPool || unit.ModelEffect == null) return;
        var view = UnitViews.World;
        if (unit.LevelUpShown.IsShown && unit.LevelUpEffect.IsAlive)
        {
            unit.LevelUpShown.Drawing(canvas);
            DrawLevelUp(canvas, view, unit.LevelUpEffect);
            ShownElement.Done(canvas);
        }
        if (unit.ModelEffect.TrailPlaying)
        {
            unit.ModelEffect.Trail.Drawing(canvas);
            DrawTrail(canvas, view);
            ShownElement.Done(canvas);
        }
    }

    private void DrawLevelUp(ICanvas canvas, in Tamberlyn.Engine.View view, ParticleEffect sparkle)
    {
        var head = UnitViews.Anchor(unit, ModelEffect.DummyHP, view);
        var feet = view.ToScreen(unit.Transform.Position);
        var k = unit.LevelUpProgress;
        var fade = 1f - k * k;
        // A column of light up the body, a ring spreading at the feet, a golden arrow rising from the head beside
        // the bar, and the sparks around them.
        var height = MathF.Max(20f, feet.Y - head.Y);
        var width = height * 0.5f;
        canvas.FillRoundedRect(new RectF(feet.X - width / 2f, head.Y - height * 0.2f * k, width, height * (1f + 0.2f * k)), 1f, Arrow.WithAlpha(0.28f * fade));
        canvas.StrokeCircle(feet, MathF.Min(UnitViews.Room(feet, unit.GameMode, 60f) - 4f, 16f + 40f * k), 5f * (1f - k) + 1.5f, Arrow.WithAlpha(0.95f * (1f - k)));
        var top = new Vector2(head.X + width * 0.75f, head.Y - 4f - 40f * k);
        var arrow = Arrow.WithAlpha(fade);
        canvas.FillTriangle(new Vector2(top.X - 15f, top.Y + 16f), new Vector2(top.X + 15f, top.Y + 16f), top, arrow);
        canvas.FillRect(new RectF(top.X - 6f, top.Y + 15f, 12f, 16f), arrow);
        var unitPixels = view.PixelsPerUnit;
        for (var i = 0; i < sparkle.Count; i++)
        {
            if (!sparkle.TryGetParticle(i, out var offset, out var color, out var size)) continue;
            canvas.FillCircle(Vector2.Lerp(feet, head, 0.5f) + offset * unitPixels, MathF.Max(1.5f, size * unitPixels / 2f), color);
        }
    }

    // The arc of the weapon's tip through the swing: from above behind the shoulder down to the front, drawn up to
    // where the swing is now, brightest at its head.
    // Follows the trail's own clock, which runs at the swing's speed: a glint at the weapon while the arm draws
    // back, then the arc growing with the swing, and the whole arc fading once the swing is through.
    private void DrawTrail(ICanvas canvas, in Tamberlyn.Engine.View view)
    {
        var attack = unit.ModelEffect!.PlayingTrail;
        var trail = attack is { WeaponTrails.Count: > 0 } ? attack.WeaponTrails[0] : null;
        var phase = trail is { IsPlaying: true, Duration: > 0f } ? Math.Clamp(trail.Time / trail.Duration, 0f, 1f) : 1f;
        var fade = trail is { IsPlaying: false, IsAlive: true } ? Math.Clamp(1f - (trail.Time - trail.Duration) / trail.Lifetime, 0f, 1f)
            : trail is { IsAlive: false } ? 0.25f : 1f;
        var swing = Math.Clamp((phase - 0.15f) / 0.45f, 0.05f, 1f);
        var height = UnitViews.FigureHeight(unit, view);
        var feet = view.ToScreen(unit.Transform.Position);
        var facing = unit.Forward.X < 0f ? -1f : 1f;
        var pivot = new Vector2(feet.X, feet.Y - height * 0.55f);
        var radius = height * 0.5f;
        const float from = 1.5f, to = -0.9f; // radians: from over the head down to low in front
        var headAngle = from + (to - from) * swing;
        var tailAngle = from + (to - from) * MathF.Max(0f, swing - 0.55f);
        // A wide soft glow under a bright core, both thickening towards the weapon.
        var previous = Point(pivot, radius, tailAngle, facing);
        for (var s = 1; s <= TrailSegments; s++)
        {
            var t = s / (float)TrailSegments;
            var point = Point(pivot, radius, tailAngle + (headAngle - tailAngle) * t, facing);
            canvas.Line(previous, point, 4f + 14f * t, Glow.WithAlpha((0.1f + 0.35f * t) * fade));
            canvas.Line(previous, point, 2f + 6f * t, Trail.WithAlpha((0.3f + 0.7f * t) * fade));
            previous = point;
        }
        if (trail != null)
        {
            var unitPixels = view.PixelsPerUnit;
            for (var i = 0; i < trail.Count; i++)
                if (trail.TryGetParticle(i, out var offset, out var color, out var size))
                    canvas.FillCircle(previous + offset * unitPixels, MathF.Max(1.5f, size * unitPixels / 2f), color);
        }
    }

    private static Vector2 Point(Vector2 pivot, float radius, float angle, float facing) =>
        new(pivot.X + MathF.Cos(angle) * radius * facing, pivot.Y - MathF.Sin(angle) * radius);
}

/// <summary>
/// The pet's ultimate gauge over its head while it fills; once full, a pulsing golden ring, rising sparks and a
/// bobbing star say that a tap on the pet fires the ultimate; when it fires, a burst of light spreads from it.
/// </summary>
public sealed class PetGaugeView : Renderer
{
    public const float GaugeWidth = 62f, GaugeHeight = 9f;

    /// <summary>The ready star's size, and how far it bobs.</summary>
    public const float StarSize = 40f, StarBob = 6f;
    private static readonly Color Back = Color.FromBytes(16, 18, 28, 220);
    private static readonly Color Fill = Color.FromBytes(255, 196, 48);
    private static readonly Color Glow = Color.FromBytes(255, 214, 90);
    private PetEntityBase pet = null!;

    internal PetGaugeView Bind(PetEntityBase owner)
    {
        pet = owner;
        Space = RenderSpace.Screen;
        SortOrder = UnitViews.BubbleOrder;
        return this;
    }

    // The ready star over the pet's head, risen by its bob (0 to 1), clear of the interface.
    private static RectF StarAt(PetEntityBase pet, Vector2 head, in Tamberlyn.Engine.View view, float bob)
    {
        var feet = view.ToScreen(pet.Transform.Position);
        return UnitViews.ClearOf(new RectF(head.X - StarSize / 2f, head.Y - 14f - StarSize - StarBob * bob, StarSize, StarSize), pet.GameMode, feet.Y + 4f);
    }

    /// <summary>Where the ready star of <paramref name="pet"/> lies as it bobs.</summary>
    internal static RectF StarZone(PetEntityBase pet, in Tamberlyn.Engine.View view)
    {
        var low = StarAt(pet, UnitViews.Anchor(pet, ModelEffect.DummyHP, view), view, 0f);
        return low with { Y = low.Y - StarBob, Height = low.Height + StarBob };
    }

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        if (pet.InPool || pet.ModelEffect == null) return;
        var view = UnitViews.World;
        var head = UnitViews.Anchor(pet, ModelEffect.DummyHP, view);
        var body = UnitViews.Anchor(pet, ModelEffect.DummyDamage, view);
        var height = UnitViews.FigureHeight(pet, view);
        var unitPixels = view.PixelsPerUnit;

        if (pet.ApplyEffectPlaying && pet.Fx_Apply.IsAlive)
        {
            pet.ApplyEffect.Drawing(canvas);
            var apply = pet.Fx_Apply;
            var k = Math.Clamp(apply.Time / (apply.Duration + apply.Lifetime), 0f, 1f);
            // It spreads as far as the interface leaves room.
            var room = UnitViews.Room(body, pet.GameMode, height * 2.1f);
            canvas.FillCircle(body, MathF.Min(room, height * (0.4f + 1.1f * k)), Glow.WithAlpha(0.35f * (1f - k)));
            canvas.StrokeCircle(body, MathF.Min(room - 3f, height * (0.5f + 1.6f * k)), 4f * (1f - k) + 1f, Color.White.WithAlpha(1f - k));
            DrawParticles(canvas, apply, body, unitPixels);
        }
        if (pet.ChargeEffectPlaying)
        {
            pet.ChargeEffect.Drawing(canvas);
            var charge = pet.Fx_Charge;
            var pulse = 0.5f + 0.5f * MathF.Sin(charge.Time * MathF.Tau * 1.5f);
            var ring = MathF.Min(UnitViews.Room(body, pet.GameMode, height * 0.7f) - 3f, height * (0.55f + 0.08f * pulse));
            canvas.FillCircle(body, ring, Glow.WithAlpha(0.18f + 0.14f * pulse));
            canvas.StrokeCircle(body, ring, 4f, Glow.WithAlpha(0.75f + 0.25f * pulse));
            DrawParticles(canvas, charge, body, unitPixels);
            var at = StarAt(pet, head, view, pulse);
            canvas.Sprite("UltimateIcon", at, Color.White);
        }
        if (pet.GaugeVisible)
        {
            pet.Gauge.Drawing(canvas);
            var feet = view.ToScreen(pet.Transform.Position);
            var rect = UnitViews.ClearOf(new RectF(head.X - GaugeWidth / 2f, head.Y - 14f, GaugeWidth, GaugeHeight), pet.GameMode, feet.Y + 6f);
            canvas.FillRoundedRect(new RectF(rect.X - 1.5f, rect.Y - 1.5f, rect.Width + 3f, rect.Height + 3f), 1f, Back);
            var fill = Math.Clamp(pet.UltimateAmount, 0f, 1f);
            if (fill > 0f) canvas.FillRoundedRect(rect with { Width = rect.Width * fill }, 1f, Fill);
        }
        ShownElement.Done(canvas);
    }

    private static void DrawParticles(ICanvas canvas, ParticleEffect effect, Vector2 origin, float unitPixels)
    {
        for (var i = 0; i < effect.Count; i++)
            if (effect.TryGetParticle(i, out var offset, out var color, out var size))
                canvas.FillCircle(origin + offset * unitPixels, MathF.Max(1.5f, size * unitPixels / 2f), color);
    }
}
