using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tamberlyn.Engine.Raylib;

/// <summary>A rectangle of target pixels, y down.</summary>
internal readonly record struct PixelArea(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;
}

/// <summary>One drawing call of a frame, as the canvas was asked for it.</summary>
internal enum DrawOp : byte { FillRect, StrokeRect, FillRoundedRect, FillCircle, StrokeCircle, Line, FillTriangle, Sprite, Text, PushClip, PopClip }

/// <summary>
/// A recorded drawing call: the operation, its numbers exactly as given (so that playing it back draws the very
/// same pixels), its colour as the bytes drawn, and a sprite name or a stretch of the list's text buffer.
/// </summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public TextAlign Align;
    public RlColor Color;
    public float A, B, C, D, E, F, G;
    public string? Name;
    public int TextStart, TextLength;

    /// <summary>Where the command can put pixels, in logical pixels (a little generous, never too small).</summary>
    public float Left, Top, Right, Bottom;

    /// <summary>Found wholly under a later opaque rectangle: playing it would change no pixel of the frame.</summary>
    public bool Hidden;

    /// <summary>The clip the command is drawn in (set by the list; a negative width when none).</summary>
    public RectF Clip;

    public readonly RectF Rect => new(A, B, C, D);

    public readonly bool SameAs(in DrawCommand o) =>
        Op == o.Op && Align == o.Align && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
        && A.Equals(o.A) && B.Equals(o.B) && C.Equals(o.C) && D.Equals(o.D) && E.Equals(o.E) && F.Equals(o.F) && G.Equals(o.G)
        && TextLength == o.TextLength && (ReferenceEquals(Name, o.Name) || string.Equals(Name, o.Name, StringComparison.Ordinal));
}

/// <summary>
/// The drawing of one frame, recorded before anything reaches the GPU, so the host can tell what it must really
/// draw: nothing when the frame is the last one again, only what follows the last opaque rectangle over the whole
/// screen (everything before it is hidden), nothing that lies wholly under a later opaque rectangle (a panel), and,
/// when everything below the last rectangle over the whole screen (a popup's backdrop, opaque or not) is what it was
/// last frame, that part from a picture of it kept from then; and otherwise only the tiles of the picture whose
/// commands changed (<see cref="TileHashes"/>). Grows to the largest frame met and allocates nothing after that.
/// </summary>
internal sealed class DisplayList
{
    private DrawCommand[] _commands = new DrawCommand[1024];
    private char[] _text = new char[4096];
    private int _textLength;
    private int _clipDepth;
    private readonly RectF[] _clipRects = new RectF[32];
    private readonly Vector2 _screen;

    // Opaque rectangles large enough to hide something below them: where they cover, and the command that drew them.
    private const int MaxCovers = 32;
    private readonly (float Left, float Top, float Right, float Bottom, int Index)[] _covers = new (float, float, float, float, int)[MaxCovers];
    private int _coverCount;

    public DisplayList(Vector2 screen) => _screen = screen;

    public int Count { get; private set; }

    /// <summary>The first command that shows: the last opaque rectangle over the whole screen outside any clip, or 0.</summary>
    public int FirstVisible { get; private set; }

    /// <summary>Whether <see cref="FirstVisible"/> is an opaque rectangle over the whole screen (else it is 0, the first command).</summary>
    public bool FirstIsCover { get; private set; }

    /// <summary>The last rectangle over the whole screen outside any clip (opaque or not) at or after <see cref="FirstVisible"/>; -1 when none.</summary>
    public int LastCover { get; private set; } = -1;

    public ref readonly DrawCommand this[int index] => ref _commands[index];

    public ReadOnlySpan<char> TextOf(in DrawCommand c) => _text.AsSpan(c.TextStart, c.TextLength);

    public void Clear()
    {
        Array.Clear(_commands, 0, Count); // drops the sprite names held
        Count = 0;
        _textLength = 0;
        _clipDepth = 0;
        _coverCount = 0;
        FirstVisible = 0;
        FirstIsCover = false;
        LastCover = -1;
    }

    /// <summary>Adds a command; its bounds (<see cref="DrawCommand.Left"/> and the rest) must be set unless it clips.</summary>
    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count] = command;
        _commands[Count].Clip = _clipDepth > 0 ? _clipRects[Math.Min(_clipDepth, _clipRects.Length) - 1] : new RectF(0, 0, -1, -1);
        switch (command.Op)
        {
            case DrawOp.PushClip:
                if (_clipDepth < _clipRects.Length) _clipRects[_clipDepth] = command.Rect;
                _clipDepth++;
                break;
            case DrawOp.PopClip:
                if (_clipDepth > 0) _clipDepth--;
                break;
            case DrawOp.FillRect when _clipDepth == 0 && Covers(command.Rect):
                if (command.Color.A == 255)
                {
                    FirstVisible = Count;
                    FirstIsCover = true;
                    LastCover = -1;
                    _coverCount = 0;
                }
                else LastCover = Count;
                break;
            case DrawOp.FillRect when command.Color.A == 255:
                AddCover(command.Rect, Count);
                break;
            case DrawOp.FillRoundedRect when command.Color.A == 255:
                // raylib's corner radius; the rectangle less its corners is two bands, each wholly covered.
                var r = MathF.Min(command.C, command.D) * command.E / 2f;
                AddCover(new RectF(command.A, command.B + r, command.C, command.D - 2 * r), Count);
                AddCover(new RectF(command.A + r, command.B, command.C - 2 * r, command.D), Count);
                break;
        }
        Count++;
    }

    private void AddCover(RectF rect, int index)
    {
        if (_clipDepth > 0) rect = rect.Intersect(_clipRects[Math.Min(_clipDepth, _clipRects.Length) - 1]);
        if (rect.Width * rect.Height < 0.02f * _screen.X * _screen.Y) return;
        if (_coverCount == MaxCovers)
        {
            // Full: the smallest makes way.
            int smallest = 0;
            for (int i = 1; i < _coverCount; i++)
                if (Area(_covers[i]) < Area(_covers[smallest])) smallest = i;
            if (Area(_covers[smallest]) >= rect.Width * rect.Height) return;
            _covers[smallest] = (rect.Left, rect.Top, rect.Right, rect.Bottom, index);
            return;
        }
        _covers[_coverCount++] = (rect.Left, rect.Top, rect.Right, rect.Bottom, index);
    }

    private static float Area((float Left, float Top, float Right, float Bottom, int Index) c) => (c.Right - c.Left) * (c.Bottom - c.Top);

    /// <summary>
    /// Marks the commands from <see cref="FirstVisible"/> on that lie wholly, with <paramref name="margin"/> logical
    /// pixels to spare, under an opaque rectangle drawn after them; the rest stay to be played. Commands before
    /// <paramref name="part"/> count only rectangles before it too (that part is drawn on its own and kept).
    /// Returns how many were marked.
    /// </summary>
    public int HideCovered(float margin, int part)
    {
        int hidden = 0;
        for (int i = FirstVisible; i < Count; i++)
        {
            ref var c = ref _commands[i];
            c.Hidden = false;
            if (c.Op is DrawOp.PushClip or DrawOp.PopClip) continue;
            for (int k = 0; k < _coverCount; k++)
            {
                var cover = _covers[k];
                if (cover.Index <= i || (i < part && cover.Index >= part)) continue;
                if (c.Left >= cover.Left + margin && c.Top >= cover.Top + margin && c.Right <= cover.Right - margin && c.Bottom <= cover.Bottom - margin)
                {
                    c.Hidden = true;
                    hidden++;
                    break;
                }
            }
        }
        return hidden;
    }

    /// <summary>The area of the commands from <paramref name="from"/> that are played, over the screen's (about how many times each pixel is drawn).</summary>
    public float PlayedArea(int from)
    {
        double area = 0;
        for (int i = from; i < Count; i++)
        {
            ref readonly var c = ref _commands[i];
            if (c.Hidden || c.Op is DrawOp.PushClip or DrawOp.PopClip) continue;
            area += Math.Max(0, Math.Min(c.Right, _screen.X) - Math.Max(c.Left, 0)) * (double)Math.Max(0, Math.Min(c.Bottom, _screen.Y) - Math.Max(c.Top, 0));
        }
        return (float)(area / (_screen.X * _screen.Y));
    }

    public void AddText(DrawCommand command, ReadOnlySpan<char> text)
    {
        if (_textLength + text.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + text.Length));
        text.CopyTo(_text.AsSpan(_textLength));
        command.TextStart = _textLength;
        command.TextLength = text.Length;
        _textLength += text.Length;
        Add(command);
    }

    private bool Covers(RectF r) => r.X <= 0 && r.Y <= 0 && r.Right >= _screen.X && r.Bottom >= _screen.Y;

    /// <summary>Whether commands [from, to) of this list are the same as [otherFrom, otherFrom + to - from) of <paramref name="other"/>, texts included.</summary>
    public bool SameRange(int from, int to, DisplayList other, int otherFrom)
    {
        int n = to - from;
        if (otherFrom < 0 || otherFrom + n > other.Count || to > Count) return false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref _commands[from + i];
            ref readonly var b = ref other._commands[otherFrom + i];
            if (!a.SameAs(b)) return false;
            if (a.TextLength > 0 && !TextOf(a).SequenceEqual(other.TextOf(b))) return false;
        }
        return true;
    }

    /// <summary>
    /// The area the commands from <paramref name="from"/> play inside <paramref name="areas"/>, the areas themselves
    /// included (each is cleared first), over the target's area of <paramref name="targetPixels"/>.
    /// </summary>
    public float PlayedAreaWithin(int from, List<PixelArea> areas, float pixelsPerUnit, float targetPixels)
    {
        double area = 0;
        foreach (var a in areas) area += a.Width * (double)a.Height;
        for (int i = from; i < Count; i++)
        {
            ref readonly var c = ref _commands[i];
            if (c.Hidden || c.Op is DrawOp.PushClip or DrawOp.PopClip) continue;
            if (!PixelSpan(i, pixelsPerUnit, out int l, out int t, out int r, out int b)) continue;
            foreach (var a in areas)
                area += Math.Max(0, Math.Min(r, a.Right) - Math.Max(l, a.Left)) * (double)Math.Max(0, Math.Min(b, a.Bottom) - Math.Max(t, a.Top));
        }
        return (float)(area / targetPixels);
    }

    // ---- tiles: which parts of the picture a frame changes ----

    /// <summary>The side of a tile, in target pixels.</summary>
    public const int TilePixels = 64;

    /// <summary>
    /// Fills <paramref name="hashes"/> (one per tile of a <paramref name="width"/> x <paramref name="height"/> target
    /// at <paramref name="pixelsPerUnit"/>, row by row) with a hash of what decides its pixels: the colour under
    /// everything and, in order, every command from <see cref="FirstVisible"/> that can reach the tile, with the clip
    /// it is drawn in. A tile whose hash is the last drawn frame's has the very same pixels.
    /// </summary>
    public void TileHashes(float pixelsPerUnit, int width, int height, RlColor background, ulong[] hashes)
    {
        int columns = (width + TilePixels - 1) / TilePixels, rows = (height + TilePixels - 1) / TilePixels;
        ulong seed = Mix(0x9E3779B97F4A7C15UL, (ulong)(background.R | background.G << 8 | background.B << 16 | background.A << 24));
        Array.Fill(hashes, seed, 0, columns * rows);
        for (int i = FirstVisible; i < Count; i++)
        {
            ref readonly var c = ref _commands[i];
            if (c.Op is DrawOp.PushClip or DrawOp.PopClip) continue;
            if (!PixelSpan(i, pixelsPerUnit, out int left, out int top, out int right, out int bottom)) continue;
            var h = HashOf(c);
            if (c.Clip.Width >= 0) h = Mix(Mix(Mix(Mix(h, Bits(c.Clip.X)), Bits(c.Clip.Y)), Bits(c.Clip.Width)), Bits(c.Clip.Height));
            int x0 = Math.Max(0, left / TilePixels), y0 = Math.Max(0, top / TilePixels);
            int x1 = Math.Min(columns - 1, right / TilePixels), y1 = Math.Min(rows - 1, bottom / TilePixels);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    hashes[y * columns + x] = Mix(hashes[y * columns + x], h);
        }
    }

    /// <summary>The pixels (in target pixels, generous) a command can reach inside its clip; false when none.</summary>
    public bool PixelSpan(int index, float pixelsPerUnit, out int left, out int top, out int right, out int bottom)
    {
        ref readonly var c = ref _commands[index];
        float l = c.Left, t = c.Top, r = c.Right, b = c.Bottom;
        if (c.Clip.Width >= 0)
        {
            l = MathF.Max(l, c.Clip.X);
            t = MathF.Max(t, c.Clip.Y);
            r = MathF.Min(r, c.Clip.Right);
            b = MathF.Min(b, c.Clip.Bottom);
        }
        left = (int)MathF.Floor(l * pixelsPerUnit) - 2;
        top = (int)MathF.Floor(t * pixelsPerUnit) - 2;
        right = (int)MathF.Ceiling(r * pixelsPerUnit) + 2;
        bottom = (int)MathF.Ceiling(b * pixelsPerUnit) + 2;
        return right > left && bottom > top;
    }

    private ulong HashOf(in DrawCommand c)
    {
        ulong h = Mix((ulong)c.Op | (ulong)c.Align << 8 | (ulong)(c.Color.R | c.Color.G << 8 | c.Color.B << 16 | c.Color.A << 24) << 16, Bits(c.A));
        h = Mix(Mix(Mix(h, Bits(c.B)), Bits(c.C)), Bits(c.D));
        h = Mix(Mix(Mix(h, Bits(c.E)), Bits(c.F)), Bits(c.G));
        if (c.Name != null) h = Mix(h, (ulong)(uint)c.Name.GetHashCode());
        if (c.TextLength > 0) h = Mix(h, (ulong)string.GetHashCode(TextOf(c)) << 1 | (ulong)(uint)c.TextLength << 33);
        return h;
    }

    private static ulong Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 31);
    }
}
