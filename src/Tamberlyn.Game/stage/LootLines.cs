using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// The little stack of loot lines over the battle: gold, items and boss speech. A new message takes the oldest line,
/// which moves to the bottom and hides itself after its delay of game time; a line reused before its time is up
/// starts a fresh delay. Lines are kept top to bottom; <see cref="LineText"/> is what each shows (empty when hidden).
/// The hide times are checked once a frame, so no message starts a routine of its own.
/// </summary>
public sealed class LootLines
{
    public const int DefaultLineCount = 3;
    public const string Kind = "LootLine";

    private readonly Line[] lines;
    private readonly int[] order; // display position -> line

    public LootLines(int lineCount = DefaultLineCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lineCount, 1);
        lines = new Line[lineCount];
        order = new int[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            lines[i] = new Line(new ShownElement(Kind) { Name = Kind + " " + (i + 1) });
            order[i] = i;
        }
    }

    public int Count => lines.Length;

    /// <summary>Bumped whenever any line's text changes, so a view redraws only then.</summary>
    public int Version { get; private set; }

    /// <summary>The text of the line at <paramref name="position"/> (0 is the top).</summary>
    public string LineText(int position) => lines[order[position]].Text;

    /// <summary>The line at <paramref name="position"/> as the game holds it shown (while it has a text).</summary>
    public ShownElement LineShown(int position) => lines[order[position]].Shown;

    /// <summary>A copy of the lines top to bottom, with the game time each hides at (for tests and tools).</summary>
    public ShownLine[] ToArray()
    {
        var copy = new ShownLine[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            Line line = lines[order[i]];
            copy[i] = new ShownLine(line.Text, line.Timed ? line.HideAt : double.NaN);
        }
        return copy;
    }

    /// <summary>The oldest line shows <paramref name="value"/> for <paramref name="delay"/> seconds from <paramref name="now"/> and moves last.</summary>
    public void Show(string value, float delay, double now)
    {
        int line = order[0];
        Array.Copy(order, 1, order, 0, order.Length - 1);
        order[^1] = line;
        lines[line].SetText(value);
        lines[line].HideAt = now + delay;
        lines[line].Timed = true;
        Version++;
    }

    /// <summary>Hides the lines whose time is up; call once a frame with the game time.</summary>
    public void Update(double now)
    {
        foreach (Line line in lines)
        {
            if (!line.Timed || now < line.HideAt) continue;
            line.Timed = false;
            line.SetText("");
            Version++;
        }
    }

    /// <summary>Empties every line that is still timed (the dungeon's boss speech must not outlive its battle).</summary>
    public void ClearTimed()
    {
        foreach (Line line in lines)
        {
            if (!line.Timed) continue;
            line.Timed = false;
            line.SetText("");
            Version++;
        }
    }

    /// <summary>One line as shown: its text and when it hides (NaN when it is not timed).</summary>
    public readonly record struct ShownLine(string Text, double HideAt);

    private sealed class Line(ShownElement shown)
    {
        public readonly ShownElement Shown = shown;
        public string Text = "";
        public double HideAt;
        public bool Timed;

        public void SetText(string text)
        {
            Text = text;
            Shown.IsShown = text.Length > 0;
        }
    }
}
