namespace Tamberlyn.Engine;

/// <summary>
/// What a host drives once per frame. The window host feeds <see cref="Input.Feed"/>, calls
/// <see cref="Frame"/> with the real seconds since the last frame, then <see cref="Render"/>; the headless
/// host calls <see cref="Frame"/> with its fixed step and renders nothing.
/// </summary>
public interface IGameLoop
{
    /// <summary>Advances the game by one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    void Frame(float realDeltaSeconds);

    /// <summary>Draws the current frame.</summary>
    void Render(ICanvas canvas);

    /// <summary>True once the game has asked to quit; the host then closes.</summary>
    bool QuitRequested { get; }
}
