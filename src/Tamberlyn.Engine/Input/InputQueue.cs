using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// The window's input events in the order they came, between the host's polls and the game's frames. The host
/// samples the devices many times a frame and records every change; a frame then takes the events in order but
/// at most one change of each button or key, so a press and release that fell inside one frame reach the game as
/// a press in one frame and a release in the next. Nothing is dropped unless the queue overflows (then the
/// oldest events go, with a log line).
/// </summary>
public sealed class InputQueue
{
    private enum Kind : byte { PointerPress, PointerRelease, KeyPress, KeyRelease, Char, Paste }

    private readonly record struct Event(Kind Kind, Key Key, Vector2 Position, char Char, string? Text);

    private const int Capacity = 512;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Event[] _ring = new Event[Capacity];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyTaken = new bool[KeyCount];
    private int _head, _count;
    private bool _pointerHeld;
    private float _scroll;
    private bool _overflowLogged;

    /// <summary>Events waiting for a frame.</summary>
    public int Count => _count;

    /// <summary>The pointer (the left mouse button) is down as the devices last said; the game may not have seen it yet.</summary>
    public bool PointerHeld => _pointerHeld;

    /// <summary>Records the pointer's state at a poll; only a change becomes an event.</summary>
    public void SamplePointer(bool down, Vector2 windowPosition)
    {
        if (down == _pointerHeld) return;
        _pointerHeld = down;
        Push(new Event(down ? Kind.PointerPress : Kind.PointerRelease, default, windowPosition, '\0', null));
    }

    /// <summary>
    /// Records a key's state at a poll. <paramref name="pressedSincePoll"/> says the device reported a press since
    /// the last poll, which catches a press and release between two polls.
    /// </summary>
    public void SampleKey(Key key, bool held, bool pressedSincePoll)
    {
        var was = _keyHeld[(int)key];
        if (pressedSincePoll)
        {
            if (was) Push(new Event(Kind.KeyRelease, key, default, '\0', null));
            Push(new Event(Kind.KeyPress, key, default, '\0', null));
            if (!held) Push(new Event(Kind.KeyRelease, key, default, '\0', null));
        }
        else if (held != was)
        {
            Push(new Event(held ? Kind.KeyPress : Kind.KeyRelease, key, default, '\0', null));
        }
        _keyHeld[(int)key] = held;
    }

    public void TypeChar(char c) => Push(new Event(Kind.Char, default, default, c, null));

    public void Paste(string text) => Push(new Event(Kind.Paste, default, default, '\0', text));

    /// <summary>Wheel movement is summed and handed to the next frame whole.</summary>
    public void AddScroll(float amount) => _scroll += amount;

    /// <summary>
    /// Starts a frame of <paramref name="feed"/> and writes the queued events into it, stopping before the second
    /// change of any one button or key (that one and the rest wait for the next frame).
    /// <paramref name="viewOrigin"/> and <paramref name="scale"/> map window pixels to the game's logical ones.
    /// </summary>
    public void Deliver(InputFeed feed, Vector2 pointerNow, Vector2 viewOrigin, float scale)
    {
        Vector2 ToLogical(Vector2 p) => (p - viewOrigin) / scale;
        feed.BeginFrame();
        Array.Clear(_keyTaken);
        var pointerTaken = false;
        feed.AddScroll(_scroll);
        _scroll = 0f;
        while (_count > 0)
        {
            var e = _ring[_head];
            switch (e.Kind)
            {
                case Kind.PointerPress or Kind.PointerRelease:
                    if (pointerTaken) goto done;
                    pointerTaken = true;
                    if (e.Kind == Kind.PointerPress) feed.PressPointer(ToLogical(e.Position));
                    else feed.ReleasePointer(ToLogical(e.Position));
                    break;
                case Kind.KeyPress or Kind.KeyRelease:
                    if (_keyTaken[(int)e.Key]) goto done;
                    _keyTaken[(int)e.Key] = true;
                    if (e.Kind == Kind.KeyPress) feed.PressKey(e.Key);
                    else feed.ReleaseKey(e.Key);
                    break;
                case Kind.Char:
                    feed.TypeChar(e.Char);
                    break;
                case Kind.Paste:
                    feed.Paste(e.Text!);
                    break;
            }
            _ring[_head] = default;
            _head = (_head + 1) % Capacity;
            _count--;
        }
    done:
        // A frame without a pointer event: the pointer follows the mouse (a drag, a hover).
        if (!pointerTaken) feed.MovePointer(ToLogical(pointerNow));
    }

    private void Push(Event e)
    {
        if (_count == Capacity)
        {
            if (!_overflowLogged) Log.Warn("input: more events than a frame queue holds; the oldest are dropped");
            _overflowLogged = true;
            _head = (_head + 1) % Capacity;
            _count--;
        }
        _ring[(_head + _count) % Capacity] = e;
        _count++;
    }
}
