/*
 * Runs the showcase scene on a headless host to check that a settled frame allocates no managed
 * memory and that the video overlay takes clicks aimed at the widgets below it. The services are
 * reset before the scene is registered and loaded, and again after the host is disposed.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests.Platform;

public sealed class ShowcaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ShowcaseTests()
    {
        PlatformServices.Reset();
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
    }

    public void Dispose()
    {
        _host.Dispose();
        PlatformServices.Reset();
    }

    [Fact]
    public void A_steady_frame_with_widgets_figures_and_tweens_on_screen_allocates_nothing()
    {
        // Warm-up: compiling, caches and buffers that grow to size allocate in the first frames,
        // and would otherwise count against the 600 measured below.
        for (var i = 0; i < 300; i++)
        {
            _host.RunFrame();
            _host.Engine.Render(NullCanvas.Instance);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            _host.RunFrame();
            _host.Engine.Render(NullCanvas.Instance);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_video_button_plays_a_video_that_can_be_closed_early()
    {
        var ui = new UiDriver(_host);
        _host.RunFor(1); // the video loads
        ui.Click("VideoButton");
        _host.RunFrames(3);
        Assert.True(RewardedVideo.Shared.IsShowing);
        ui.Click("PrimaryButton"); // the overlay takes the pointer: the button below gets nothing
        Assert.Equal("", ui.Find<Label>("StatusText").Text);
        ui.ClickAt(new System.Numerics.Vector2(828, 242)); // the overlay's close button
        _host.RunFrames(2);
        Assert.False(RewardedVideo.Shared.IsShowing);
        Assert.False(RewardedVideo.Shared.LastWatched);
    }
}
