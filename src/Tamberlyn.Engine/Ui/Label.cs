using System.Numerics;

namespace Tamberlyn.Engine;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in a rectangle, with rich-text colour tags: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or a
/// colour name (<c>&lt;color=red&gt;</c>), closed by <c>&lt;/color&gt;</c> or left open to the end of the text;
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=..&gt;</c> are accepted and dropped. Anything else that looks like
/// a tag is shown as it stands. The text is parsed and laid out only when it (or the size or width) changes, so
/// setting the same text every frame costs a comparison.
/// </summary>
public sealed class Label : UiElement
{
    private struct Run { public int Start, Length; public Color? Color; }
    private struct Segment { public int Start, Length; public Color? Color; public int Line; public float X; }

    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.FromBytes(255, 0, 0), ["green"] = Color.FromBytes(0, 128, 0), ["blue"] = Color.FromBytes(0, 0, 255),
        ["white"] = Color.White, ["black"] = Color.Black, ["yellow"] = Color.FromBytes(255, 255, 0),
        ["cyan"] = Color.FromBytes(0, 255, 255), ["aqua"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["fuchsia"] = Color.FromBytes(255, 0, 255), ["grey"] = Color.FromBytes(128, 128, 128), ["gray"] = Color.FromBytes(128, 128, 128),
        ["orange"] = Color.FromBytes(255, 165, 0), ["purple"] = Color.FromBytes(128, 0, 128), ["brown"] = Color.FromBytes(165, 42, 42),
        ["lime"] = Color.FromBytes(0, 255, 0), ["silver"] = Color.FromBytes(192, 192, 192), ["navy"] = Color.FromBytes(0, 0, 128),
        ["maroon"] = Color.FromBytes(128, 0, 0), ["olive"] = Color.FromBytes(128, 128, 0), ["teal"] = Color.FromBytes(0, 128, 128),
        ["lightblue"] = Color.FromBytes(173, 216, 230), ["darkblue"] = Color.FromBytes(0, 0, 160),
    };

    private string _text = "";
    private bool _richText = true;
    private char[] _plain = new char[32];
    private int _plainLength;
    private readonly List<Run> _runs = new(4);
    private readonly List<Segment> _segments = new(8);
    private readonly List<float> _lineWidths = new(2);
    private bool _parsed;
    private float _layoutWidth = -1, _layoutSize = -1;
    private bool _layoutWrap;
    private ICanvas? _measurer;

    private string? _textKey;

    /// <summary>
    /// The text shown. A text <see cref="Localization.Get"/> handed out keeps its key (see <see cref="TextKey"/>), so a
    /// language switch shows the same caption in the new language; any other text forgets the key.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            var key = Localization.KeyOf(value);
            if (string.Equals(value, _text, StringComparison.Ordinal))
            {
                if (key != null) _textKey = key;
                return;
            }
            _textKey = key;
            _text = value;
            _parsed = false;
        }
    }

    /// <summary>The localization key the text was read from, or null when it was set from anything else.</summary>
    public string? TextKey => _textKey;

    /// <summary>Shows the text of <paramref name="key"/> in the current language and follows later switches.</summary>
    public void SetTextKey(string key)
    {
        Text = Localization.Get(key);
        _textKey = key;
    }

    /// <summary>Reads the text of its key again after a language switch; a label without a key keeps its text.</summary>
    public void RefreshLocalizedText()
    {
        if (_textKey is { } key) SetTextKey(key);
    }

    /// <summary>Every label under <paramref name="root"/>, hidden ones too, re-reads its key (after a language switch).</summary>
    public static void RefreshLocalizedTexts(SceneObject root, List<Label> scratch)
    {
        scratch.Clear();
        root.GetComponentsInChildren(scratch, includeInactive: true);
        foreach (var label in scratch) label.RefreshLocalizedText();
        scratch.Clear();
    }

    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    /// <summary>Breaks lines at spaces to fit the width; otherwise lines break only at '\n'.</summary>
    public bool WordWrap { get; set; }
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Tags are read (true) or shown as typed (false: chat lines from players, inputs).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _parsed = false;
        }
    }

    /// <summary>Characters shown, tags not counted (typing effects); negative shows all.</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    public Label() => RaycastTarget = false;

    /// <summary>The text without its tags.</summary>
    public ReadOnlySpan<char> PlainText
    {
        get
        {
            EnsureParsed();
            return _plain.AsSpan(0, _plainLength);
        }
    }

    /// <summary>Visible characters, tags not counted.</summary>
    public int VisibleLength
    {
        get
        {
            EnsureParsed();
            return _plainLength;
        }
    }

    /// <summary>Width of the widest line without wrapping, measured by the last canvas that drew it (or an estimate).</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            var canvas = _measurer ?? NullCanvas.Instance;
            float widest = 0, current = 0;
            var start = 0;
            for (var i = 0; i <= _plainLength; i++)
            {
                if (i < _plainLength && _plain[i] != '\n') continue;
                current = canvas.MeasureText(_plain.AsSpan(start, i - start), FontSize);
                widest = MathF.Max(widest, current);
                start = i + 1;
            }
            return widest;
        }
    }

    /// <summary>Height of the text laid out in <paramref name="width"/>, measured as <see cref="PreferredWidth"/> is.</summary>
    public float PreferredHeightFor(float width)
    {
        if (_text.Length == 0) return 0f;
        EnsureParsed();
        EnsureLayout(_measurer ?? NullCanvas.Instance, width);
        var lines = _lineWidths.Count;
        return lines == 0 ? 0f : (lines - 1) * FontSize * LineSpacing + FontSize;
    }

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (_text.Length == 0) return;
        EnsureParsed();
        if (_measurer != canvas)
        {
            _measurer = canvas;
            _layoutWidth = -1;
        }
        EnsureLayout(canvas, rect.Width);
        var lineHeight = FontSize * LineSpacing;
        var lines = _lineWidths.Count;
        var blockHeight = lines == 0 ? 0 : (lines - 1) * lineHeight + FontSize;
        var top = VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        var visible = MaxVisibleCharacters < 0 ? int.MaxValue : MaxVisibleCharacters;
        for (var i = 0; i < _segments.Count; i++)
        {
            var s = _segments[i];
            if (s.Start >= visible) break;
            var length = Math.Min(s.Length, visible - s.Start);
            var lineWidth = _lineWidths[s.Line];
            var x = Alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - lineWidth) / 2f,
                TextAlign.Right => rect.Right - lineWidth,
                _ => rect.X,
            };
            var color = s.Color ?? Color;
            color = color.WithAlpha(color.A * alpha);
            canvas.Text(_plain.AsSpan(s.Start, length), new Vector2(x + s.X, top + s.Line * lineHeight), FontSize, color);
        }
    }

    private void EnsureLayout(ICanvas canvas, float width)
    {
        if (_layoutWidth == width && _layoutSize == FontSize && _layoutWrap == WordWrap) return;
        _layoutWidth = width;
        _layoutSize = FontSize;
        _layoutWrap = WordWrap;
        _segments.Clear();
        _lineWidths.Clear();
        var lineStart = 0;
        var line = 0;
        while (lineStart <= _plainLength)
        {
            var end = lineStart;
            while (end < _plainLength && _plain[end] != '\n') end++;
            var lineEnd = end;
            if (WordWrap && width > 0)
            {
                // Longest run of whole words that fits; a word wider than the box goes on a line of its own.
                var fit = lineStart;
                for (var i = lineStart; i <= end; i++)
                {
                    if (i < end && _plain[i] != ' ') continue;
                    if (canvas.MeasureText(_plain.AsSpan(lineStart, i - lineStart), FontSize) > width && fit > lineStart) break;
                    fit = i;
                }
                if (fit > lineStart && fit < end) lineEnd = fit;
            }
            AddLine(canvas, lineStart, lineEnd, line++);
            if (lineEnd >= _plainLength) break;
            lineStart = lineEnd + 1; // skip the '\n' or the space the line broke at
        }
    }

    private void AddLine(ICanvas canvas, int start, int end, int line)
    {
        var x = 0f;
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var a = Math.Max(start, run.Start);
            var b = Math.Min(end, run.Start + run.Length);
            if (b <= a) continue;
            _segments.Add(new Segment { Start = a, Length = b - a, Color = run.Color, Line = line, X = x });
            x += canvas.MeasureText(_plain.AsSpan(a, b - a), FontSize);
        }
        _lineWidths.Add(x);
    }

    private void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        _layoutWidth = -1;
        _runs.Clear();
        _plainLength = 0;
        if (_plain.Length < _text.Length) _plain = new char[Math.Max(_text.Length, _plain.Length * 2)];
        Span<Color> stack = stackalloc Color[8];
        var depth = 0;
        var runStart = 0;
        Color? current = null;
        var s = _text.AsSpan();
        var i = 0;
        while (i < s.Length)
        {
            if (_richText && s[i] == '<' && TryTag(s[i..], out var tagLength, out var kind, out var tagColor))
            {
                if (kind != TagKind.Ignored)
                {
                    CloseRun(runStart, current);
                    runStart = _plainLength;
                    if (kind == TagKind.Open)
                    {
                        if (current is { } c && depth < stack.Length) stack[depth++] = c;
                        else if (current == null && depth < stack.Length) stack[depth++] = new Color(-1, -1, -1, -1);
                        current = tagColor;
                    }
                    else
                    {
                        if (depth > 0)
                        {
                            var back = stack[--depth];
                            current = back.A < 0 ? null : back;
                        }
                        else current = null;
                    }
                }
                i += tagLength;
                continue;
            }
            _plain[_plainLength++] = s[i++];
        }
        CloseRun(runStart, current);
    }

    private void CloseRun(int start, Color? color)
    {
        if (_plainLength > start) _runs.Add(new Run { Start = start, Length = _plainLength - start, Color = color });
    }

    private enum TagKind { Open, Close, Ignored }

    private static bool TryTag(ReadOnlySpan<char> s, out int length, out TagKind kind, out Color color)
    {
        length = 0;
        kind = TagKind.Ignored;
        color = default;
        var close = s.IndexOf('>');
        if (close < 2 || close > 48) return false;
        var body = s[1..close];
        length = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Close;
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..].Trim('"').Trim('\'');
            if (!TryColor(value, out color)) return false;
            kind = TagKind.Open;
            return true;
        }
        if (body is "b" or "/b" or "i" or "/i" or "/size" || body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            // Colour.TryParseHex wants a string; tags are parsed once per text change, so this is not per frame.
            return Color.TryParseHex(value.ToString(), out color);
        }
        var lookup = NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }
}
