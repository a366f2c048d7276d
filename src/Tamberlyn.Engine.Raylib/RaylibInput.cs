using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tamberlyn.Engine.Raylib;

/// <summary>Copies the mouse and keyboard into the engine's input feed once per frame.</summary>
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

    /// <summary>Feeds this frame's input; <paramref name="viewOrigin"/> and <paramref name="scale"/> map window pixels to logical ones.</summary>
    public void Read(Vector2 viewOrigin, float scale)
    {
        var feed = Input.Feed;
        feed.BeginFrame();

        var pointer = (GetMousePosition() - viewOrigin) / scale;
        if (IsMouseButtonDown(MouseButton.Left)) feed.PressPointer(pointer);
        else feed.ReleasePointer(pointer);
        feed.AddScroll(GetMouseWheelMove());

        foreach (var (key, first, second) in Keys)
        {
            var held = IsKeyDown(first) || (second != KeyboardKey.Null && IsKeyDown(second));
            if (held) feed.PressKey(key);
            else feed.ReleaseKey(key);
        }

        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (codepoint < 0x10000)
            {
                feed.TypeChar((char)codepoint);
                continue;
            }
            codepoint -= 0x10000;
            feed.TypeChar((char)(0xD800 + (codepoint >> 10)));
            feed.TypeChar((char)(0xDC00 + (codepoint & 0x3FF)));
        }

        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        if (control && IsKeyPressed(KeyboardKey.V))
        {
            var clipboard = GetClipboardText_();
            if (!string.IsNullOrEmpty(clipboard)) feed.Paste(clipboard);
        }
    }
}
