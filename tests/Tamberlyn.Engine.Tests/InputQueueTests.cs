/*
 * Checks how an input queue turns pointer, key and text samples, taken at any moment, into
 * per-frame state on a feed. Each test samples first, then calls Deliver once per simulated frame
 * and reads the feed, so the order of calls is the scenario. xUnit builds a new instance for each
 * test, so queued events do not carry over from one to the next.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public sealed class InputQueueTests
{
    private readonly InputQueue _queue = new();
    private readonly InputFeed _feed = new();

    /// <summary>
    /// Scale 1 and no offset leave sampled positions unchanged. The live mouse at (10, 10) differs
    /// from the click positions, so a test can tell the place of an event from the place of the
    /// mouse.
    /// </summary>
    private (bool Down, bool Held, bool Up) Frame()
    {
        _queue.Deliver(_feed, new Vector2(10, 10), Vector2.Zero, 1f);
        return (_feed.PointerDown, _feed.PointerHeld, _feed.PointerUp);
    }

    [Fact]
    public void A_click_inside_one_frame_reaches_the_game_as_a_press_then_a_release()
    {
        _queue.SamplePointer(true, new Vector2(100, 50));
        _queue.SamplePointer(false, new Vector2(100, 50));

        Assert.Equal((true, true, false), Frame());
        Assert.Equal(new Vector2(100, 50), _feed.PointerPosition);
        // The release was sampled in the same gap as the press but is held back one frame, so the
        // game sees Held for one whole frame.
        Assert.Equal((false, false, true), Frame());
        Assert.Equal((false, false, false), Frame());
    }

    [Fact]
    public void Two_clicks_between_frames_take_four_frames_and_keep_their_places()
    {
        _queue.SamplePointer(true, new Vector2(1, 1));
        _queue.SamplePointer(false, new Vector2(1, 1));
        _queue.SamplePointer(true, new Vector2(2, 2));
        _queue.SamplePointer(false, new Vector2(2, 2));

        Assert.Equal((true, true, false), Frame());
        Assert.Equal((false, false, true), Frame());
        Assert.Equal((true, true, false), Frame());
        Assert.Equal(new Vector2(2, 2), _feed.PointerPosition);
        Assert.Equal((false, false, true), Frame());
        Assert.Equal(0, _queue.Count);
    }

    [Theory]
    // held at the poll, pressed since the last poll: what each frame's GetKeyDown says
    [InlineData(false, true, "down,none,none")]   // pressed and released between two polls
    [InlineData(true, true, "down,none,none")]    // pressed and still held
    [InlineData(true, false, "down,none,none")]   // held without a queued press (raylib missed it): still a press
    public void A_key_press_is_never_lost(bool held, bool pressed, string expected)
    {
        _queue.SampleKey(Key.Escape, held, pressed);
        var frames = new List<string>();
        // With held false the release arrives within these frames, and must not show as another
        // press.
        for (var i = 0; i < 3; i++)
        {
            _queue.Deliver(_feed, Vector2.Zero, Vector2.Zero, 1f);
            frames.Add(_feed.IsKeyDown(Key.Escape) ? "down" : "none");
        }
        Assert.Equal(expected, string.Join(",", frames));
        Assert.Equal(held, _feed.IsKeyHeld(Key.Escape));
    }

    [Fact]
    public void A_key_pressed_again_while_held_gives_a_second_press_and_other_events_wait_their_turn()
    {
        _queue.SampleKey(Key.Escape, true, true);
        _queue.TypeChar('a');
        _queue.SampleKey(Key.Escape, true, true); // released and pressed again between polls
        _queue.TypeChar('b');

        // Escape can change only once in this frame, so its second press waits, and 'b' waits
        // behind it to keep the order of sampling.
        _queue.Deliver(_feed, Vector2.Zero, Vector2.Zero, 1f);
        Assert.True(_feed.IsKeyDown(Key.Escape));
        Assert.Equal("a", new string(_feed.Typed));
        _queue.Deliver(_feed, Vector2.Zero, Vector2.Zero, 1f); // the release
        Assert.False(_feed.IsKeyHeld(Key.Escape));
        _queue.Deliver(_feed, Vector2.Zero, Vector2.Zero, 1f); // the second press, then the text after it
        Assert.True(_feed.IsKeyDown(Key.Escape));
        Assert.Equal("b", new string(_feed.Typed));
    }

    [Fact]
    public void Window_pixels_map_to_logical_ones_and_the_pointer_follows_the_mouse_between_events()
    {
        _queue.SamplePointer(true, new Vector2(120, 80));
        _queue.Deliver(_feed, new Vector2(300, 300), new Vector2(20, 0), 2f);
        // (120 - 20) / 2 = 50 and 80 / 2 = 40: the offset comes off before the scale divides.
        Assert.Equal(new Vector2(50, 40), _feed.PointerPosition);
        _queue.Deliver(_feed, new Vector2(220, 100), new Vector2(20, 0), 2f);
        // No event is left, so the live mouse counts: (220 - 20) / 2 = 100.
        Assert.Equal(new Vector2(100, 50), _feed.PointerPosition);
        Assert.True(_feed.PointerHeld);
    }
}
