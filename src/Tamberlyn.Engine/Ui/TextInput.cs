/*
 * Edits one line of text that changes only at its end, so no caret position is stored. A press
 * makes the field the current UiSystem's focused element; HandleKeyboard then merges typed
 * characters, a paste and Backspace in a scratch builder and assigns the result to Text. The Text
 * setter applies the limit and raises OnValueChanged, for code and keyboard alike. Draw derives
 * scrolling and caret from the text's measured width.
 */
using System.Numerics;
using System.Text;

namespace Tamberlyn.Engine;

/// <summary>
/// A one-line text field. A tap focuses it; typed characters and pasted text (Ctrl+V, which is how Hangul gets in)
/// go in at the end, Backspace removes the last character, Enter submits. Control characters and line breaks are
/// dropped. Tags are shown as typed, never read.
/// </summary>
public sealed class TextInput : Selectable
{
    /// <summary>
    /// Scratch space refilled from _text for each edit; _text holds the real value.
    /// </summary>
    private readonly StringBuilder _builder = new();
    private string _text = "";

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>The grey hint while empty. Set from a localized text, it follows later language switches (<see cref="RefreshLocalizedPlaceholders"/>).</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            // The key is looked up from the text itself. A null key marks plain text, which a
            // language switch leaves alone.
            _placeholderKey = Localization.KeyOf(_placeholder);
        }
    }

    private string _placeholder = "";
    private string? _placeholderKey;

    /// <summary>Every input under <paramref name="root"/>, hidden ones too, re-reads its placeholder's key (after a language switch).</summary>
    public static void RefreshLocalizedPlaceholders(SceneObject root, List<TextInput> scratch)
    {
        scratch.Clear();
        root.GetComponentsInChildren(scratch, includeInactive: true);
        // Writes the field, not the property, so the stored key survives and is not looked up
        // again from the new text.
        foreach (var input in scratch)
            if (input._placeholderKey is { } key) input._placeholder = Localization.Get(key);
        scratch.Clear();
    }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.White;
    public Color BoxColor { get; set; } = Color.FromBytes(36, 40, 52);

    public bool IsFocused => UiSystem.Current?.Focused == this;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Cutting comes before the comparison: with a limit of 3 and "abc" held, assigning
            // "abcd" raises nothing.
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == _text) return;
            _text = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void Focus()
    {
        if (UiSystem.Current is { } ui) ui.Focused = this;
    }

    internal override void PointerDown(Vector2 position)
    {
        if (IsInteractable) Focus();
    }

    internal void FocusLost() => OnEndEdit.Invoke(_text);

    internal void HandleKeyboard()
    {
        if (!IsInteractable) return;
        var typed = Input.TypedText;
        var pasted = Input.PastedText;
        var backspace = Input.GetKeyDown(Key.Backspace);
        if (typed.Length == 0 && pasted == null && !backspace && !Input.GetKeyDown(Key.Enter)) return;
        _builder.Clear().Append(_text);
        foreach (var c in typed) Append(c);
        if (pasted != null) foreach (var c in pasted) Append(c);
        // Runs after the additions, so "ab" with "c" and Backspace in one frame ends as "ab" and
        // raises no change.
        if (backspace && _builder.Length > 0)
        {
            // A character stored as a surrogate pair takes two chars; both go, so no half is left
            // behind.
            var cut = _builder.Length > 1 && char.IsLowSurrogate(_builder[^1]) ? 2 : 1;
            _builder.Length -= cut;
        }
        Text = _builder.ToString();
        // Comes after the assignment, so the submitted text includes this frame's characters.
        if (Input.GetKeyDown(Key.Enter)) OnSubmit.Invoke(_text);
    }

    private void Append(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && _builder.Length >= CharacterLimit) return;
        _builder.Append(c);
    }

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        var box = (BoxColor * StateTint).WithAlpha(BoxColor.A * alpha);
        canvas.FillRoundedRect(rect, 0.2f, box);
        var focused = IsFocused;
        canvas.StrokeRect(rect, focused ? 2f : 1f, (focused ? Color.FromBytes(120, 180, 255) : Color.FromBytes(90, 96, 112)).WithAlpha(alpha));
        var pad = 10f;
        var y = rect.Centre.Y - FontSize / 2f;
        canvas.PushClip(rect.Inset(2));
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0) canvas.Text(Placeholder, new Vector2(rect.X + pad, y), FontSize, new Color(1, 1, 1, 0.4f * alpha));
        }
        else
        {
            var width = canvas.MeasureText(_text, FontSize);
            // Text wider than the room moves left to keep its end in view: width 230 in a 200 wide
            // box has 180 of room, so it starts at rect.X - 40.
            var x = rect.X + pad - MathF.Max(0, width - (rect.Width - 2 * pad));
            canvas.Text(_text, new Vector2(x, y), FontSize, TextColor.WithAlpha(alpha));
        }
        // Shows the caret on even half seconds: 1.2 s gives 2 (shown), 1.7 s gives 3 (hidden).
        if (focused && GameEngine.HasCurrent && (int)(Time.RealtimeSinceStartup * 2) % 2 == 0)
        {
            // The cap matches the shift above: in that example both the caret and the text's end
            // fall at rect.X + 190.
            var caretX = rect.X + pad + MathF.Min(canvas.MeasureText(_text, FontSize), rect.Width - 2 * pad);
            canvas.Line(new Vector2(caretX + 1, y), new Vector2(caretX + 1, y + FontSize), 2, TextColor.WithAlpha(alpha));
        }
        canvas.PopClip();
    }
}
