using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tamberlyn.Engine.Raylib;

/// <summary>Samples the mouse and keyboard at every poll into an <see cref="InputQueue"/>, and feeds the engine from it once per frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey First, KeyboardKey Second)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
    ];

    private readonly InputQueue _queue = new();
    private readonly bool[] _pressed = new bool[Keys.Length];

    /// <summary>Events recorded but not yet given to a frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Records what changed since the last poll: the mouse button, the keys (with raylib's queue of key presses,
    /// so a press released before this poll still counts), typed characters, the wheel and Ctrl+V. Call it after
    /// every <c>PollInputEvents</c>, which empties raylib's queues.
    /// </summary>
    public void Sample()
    {
        _queue.SamplePointer(IsMouseButtonDown(MouseButton.Left), GetMousePosition());
        _queue.AddScroll(GetMouseWheelMove());

        Array.Clear(_pressed);
        var pasted = false;
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            for (var i = 0; i < Keys.Length; i++)
                if (Keys[i].First == k || (Keys[i].Second != KeyboardKey.Null && Keys[i].Second == k)) _pressed[i] = true;
            if (k == KeyboardKey.V) pasted = true;
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            var (key, first, second) = Keys[i];
            var held = IsKeyDown(first) || (second != KeyboardKey.Null && IsKeyDown(second));
            _queue.SampleKey(key, held, _pressed[i]);
        }

        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (codepoint < 0x10000)
            {
                _queue.TypeChar((char)codepoint);
                continue;
            }
            codepoint -= 0x10000;
            _queue.TypeChar((char)(0xD800 + (codepoint >> 10)));
            _queue.TypeChar((char)(0xDC00 + (codepoint & 0x3FF)));
        }

        if (pasted && (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)))
        {
            var clipboard = GetClipboardText_();
            if (!string.IsNullOrEmpty(clipboard)) _queue.Paste(clipboard);
        }
    }

    /// <summary>Starts the frame's input and feeds it the queued events; <paramref name="viewOrigin"/> and <paramref name="scale"/> map window pixels to logical ones.</summary>
    public void Deliver(Vector2 viewOrigin, float scale) => _queue.Deliver(Input.Feed, GetMousePosition(), viewOrigin, scale);
}
