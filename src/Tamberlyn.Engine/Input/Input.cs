using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>Keys the game reads. Escape is the phone's back key.</summary>
public enum Key { Escape, Enter, Backspace, Tab, Left, Right, Up, Down, Space, Delete, Home, End, V, C, Control }

/// <summary>
/// The pointer (the mouse stands for the touch) and the keyboard, as the current frame of the current engine sees
/// them. A host writes the state at the start of each frame through <see cref="InputFeed"/>; tests do the same.
/// All positions are logical screen pixels (1280 x 720, y down).
/// </summary>
public static class Input
{
    private static InputFeed State => GameEngine.Current.InputFeed;

    public static Vector2 PointerPosition => State.PointerPosition;
    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown => State.PointerDown;
    /// <summary>The pointer is held down (including the frame it went down).</summary>
    public static bool PointerHeld => State.PointerHeld;
    /// <summary>The pointer was released this frame.</summary>
    public static bool PointerUp => State.PointerUp;
    /// <summary>Mouse wheel movement this frame, positive away from the user.</summary>
    public static float Scroll => State.Scroll;

    public static bool GetKeyDown(Key key) => State.IsKeyDown(key);
    public static bool GetKey(Key key) => State.IsKeyHeld(key);

    /// <summary>Characters typed this frame, in order.</summary>
    public static ReadOnlySpan<char> TypedText => State.Typed;

    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public static string? PastedText => State.Pasted;

    /// <summary>The current engine's feed, which the host (or a test) writes.</summary>
    public static InputFeed Feed => State;
}

/// <summary>Writable input state for one frame. Call <see cref="BeginFrame"/> before writing a new frame's events.</summary>
public sealed class InputFeed
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly char[] _typed = new char[64];
    private int _typedCount;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public float Scroll { get; private set; }
    public string? Pasted { get; private set; }
    internal ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>Clears the one-frame events (down, up, typed text, keys pressed); held state stays.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Scroll = 0;
        Pasted = null;
        _typedCount = 0;
        Array.Clear(_down);
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerDown = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
    }

    public void AddScroll(float amount) => Scroll += amount;

    public void PressKey(Key key)
    {
        if (!_held[(int)key]) _down[(int)key] = true;
        _held[(int)key] = true;
    }

    public void ReleaseKey(Key key) => _held[(int)key] = false;

    public void TypeChar(char c)
    {
        if (_typedCount < _typed.Length) _typed[_typedCount++] = c;
    }

    public void Paste(string text) => Pasted = text;

    /// <summary>Forgets everything, held state included (a fresh host or test).</summary>
    public void Reset()
    {
        BeginFrame();
        PointerHeld = false;
        PointerPosition = default;
        Array.Clear(_held);
    }

    internal bool IsKeyDown(Key key) => _down[(int)key];
    internal bool IsKeyHeld(Key key) => _held[(int)key];
}
