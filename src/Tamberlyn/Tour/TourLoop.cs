using Tamberlyn.Engine;

namespace Tamberlyn.Tour;

/// <summary>
/// The game loop of the screen tour in the window. Each window frame runs the crawler's steps with a game frame of
/// a fixed 1/60 s each, as the headless walk does, until a step names a new screen; that window frame then draws
/// the screen and asks for its screenshot. So the tour takes a few seconds per screen however slowly the window
/// draws. Asks to quit once the walk is done.
/// </summary>
public sealed class TourLoop(GameEngine engine, ScreenCrawler crawler, IEnumerable<string?>? walk = null) : IGameLoop
{
    private const float Step = 1f / 60f;
    private const int StepsPerWindowFrame = 120;
    private readonly IEnumerator<string?> steps = (walk ?? crawler.Walk()).GetEnumerator();
    private string? shot;

    public ScreenCrawler Crawler => crawler;

    /// <summary>True once the walk went through to its end.</summary>
    public bool Finished { get; private set; }

    public bool QuitRequested => Finished || engine.QuitRequested;

    public void Frame(float realDeltaSeconds)
    {
        for (var i = 0; i < StepsPerWindowFrame && !Finished && shot == null; i++)
        {
            if (!steps.MoveNext())
            {
                Finished = true;
                break;
            }
            shot = steps.Current;
            engine.Frame(Step);
            // The next step's input starts afresh, as between the headless host's frames.
            Input.Feed.BeginFrame();
            // Leave the network a moment while the game waits for the server.
            if (!HeadlessGame.IsPlaying) Thread.Sleep(1);
        }
        if (Finished) engine.Frame(realDeltaSeconds);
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
