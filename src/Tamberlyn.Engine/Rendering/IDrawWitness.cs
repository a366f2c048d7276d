namespace Tamberlyn.Engine;

/// <summary>
/// A canvas that is told who draws what it is given: the draw pass names each renderer before it draws, and an
/// interface canvas each element before it draws. For tools that check a frame's drawing (the screen crawler);
/// the window's canvas is not one, and a frame asks only once whether its canvas is.
/// </summary>
public interface IDrawWitness
{
    /// <summary>What follows is drawn by <paramref name="renderer"/>.</summary>
    void Drawing(Renderer renderer);

    /// <summary>What follows is drawn by <paramref name="element"/> of the interface canvas being drawn.</summary>
    void Drawing(UiElement element);

    /// <summary>What follows draws <paramref name="element"/>, an element the game holds as shown; null: no such element any more.</summary>
    void Drawing(ShownElement? element);
}
