using Tamberlyn.Engine;

namespace Tamberlyn.Tour;

/// <summary>
/// The game loop of the screen tour in the window: before each frame of the game the crawler takes its next step
/// (its taps go in after the window's own input), and a step that names a screen asks for that frame's screenshot.
/// Asks to quit once the walk is done.
/// </summary>
public sealed class TourLoop(GameEngine engine, ScreenCrawler crawler) : IGameLoop
{
    private readonly IEnumerator<string?> steps = crawler.Walk().GetEnumerator();
    private string? shot;

    public ScreenCrawler Crawler => crawler;

    /// <summary>True once the walk went through to its end.</summary>
    public bool Finished { get; private set; }

    public bool QuitRequested => Finished || engine.QuitRequested;

    public void Frame(float realDeltaSeconds)
    {
        if (!Finished)
        {
            if (steps.MoveNext()) shot = steps.Current ?? shot;
            else Finished = true;
        }
        engine.Frame(realDeltaSeconds);
    }

    public void Render(ICanvas canvas) => engine.Render(canvas);

    /// <summary>The screen the frame just drawn shows when it is the first frame of a new one, else null; asked once per frame.</summary>
    public string? TakeShot()
    {
        var name = shot;
        shot = null;
        return name;
    }
}
