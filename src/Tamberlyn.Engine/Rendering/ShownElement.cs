namespace Tamberlyn.Engine;

/// <summary>How a shown element stands among what is drawn after it.</summary>
public enum ShownLayer
{
    /// <summary>Part of the screen it is on: a popup opened over it may cover it, nothing else may.</summary>
    Screen,

    /// <summary>A notice above everything: nothing may cover it, a popup no more than the battle buttons.</summary>
    OverPopups,

    /// <summary>A curtain: it hides what was drawn before it on purpose (the stage change's cover, a showcase).</summary>
    Curtain,
}

/// <summary>
/// Something the game holds as shown that is not an interface widget of its own: a unit's speech bubble, a gauge over
/// a head, a loot line, a banner, an effect. The game keeps one per thing it may show and sets <see cref="IsShown"/>
/// when it holds the thing as shown; whatever draws it says so first (<see cref="Drawing"/>, then
/// <see cref="Done"/>), so a recording canvas can tell, for every element the game holds as shown, whether anything
/// of it reached the frame and what was drawn over it. The shown ones of the running engine are listed by
/// <see cref="HeldAsShown"/>: a kind of element nobody draws shows up there with nothing drawn.
/// Setting <see cref="IsShown"/> and marking a drawing allocate nothing once the element has been shown once.
/// </summary>
public sealed class ShownElement
{
    private bool shown;
    private ShownRegistry? joined;

    /// <param name="kind">What kind of thing it is, the same for all of its kind ("LootLine", "SpeechBubble").</param>
    /// <param name="owner">The object it belongs to (a unit): it is shown only while that object is active.</param>
    public ShownElement(string kind, SceneObject? owner = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        Kind = kind;
        Owner = owner;
    }

    public string Kind { get; }

    /// <summary>Which one of its kind, for a reader of the checks' faults ("LootLine 2"); by default its kind and owner.</summary>
    public string Name
    {
        get => field ?? Describe?.Invoke() ?? (Owner != null ? Kind + " of " + Owner.Name : Kind);
        set;
    }

    /// <summary>Makes <see cref="Name"/> when a reader asks for it (the owner's state names it better than its object).</summary>
    public Func<string>? Describe { get; init; }

    public SceneObject? Owner { get; set; }

    public ShownLayer Layer { get; init; } = ShownLayer.Screen;

    /// <summary>
    /// When set, the element is drawn by the interface elements at and under this object (a widget the game shows
    /// as a notice or a curtain) rather than by a renderer that marks its drawing.
    /// </summary>
    public SceneObject? Widgets { get; init; }

    /// <summary>Whether the game holds it as shown now.</summary>
    public bool IsShown
    {
        get => shown;
        set
        {
            shown = value;
            if (value && GameEngine.CurrentOrNull is { } engine && joined != engine.Shown) engine.Shown.Join(this, ref joined);
        }
    }

    /// <summary>Shown, and its owner (when it has one) is there and active.</summary>
    public bool IsHeld => shown && (Owner == null || (!Owner.IsDestroyed && Owner.ActiveInHierarchy));

    /// <summary>What <paramref name="canvas"/> draws from now on draws this element, until <see cref="Done"/> or the next renderer.</summary>
    public void Drawing(ICanvas canvas)
    {
        if (canvas is IDrawWitness witness) witness.Drawing(this);
    }

    /// <summary>What <paramref name="canvas"/> draws from now on draws no shown element (the renderer's own drawing goes on).</summary>
    public static void Done(ICanvas canvas)
    {
        if (canvas is IDrawWitness witness) witness.Drawing((ShownElement?)null);
    }

    /// <summary>Every element the running engine's game holds as shown now, in the order they were first shown.</summary>
    public static IReadOnlyList<ShownElement> HeldAsShown() =>
        GameEngine.CurrentOrNull is { } engine ? engine.Shown.Held() : [];

    public override string ToString() => Name;

    internal void Left() => joined = null;
}

/// <summary>The elements of one engine that were shown since it was last asked (those hidden since leave then).</summary>
internal sealed class ShownRegistry
{
    private readonly List<ShownElement> elements = new(64);

    public void Join(ShownElement element, ref ShownRegistry? joined)
    {
        joined = this;
        elements.Add(element);
    }

    public IReadOnlyList<ShownElement> Held()
    {
        var held = new List<ShownElement>();
        var w = 0;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.IsShown)
            {
                e.Left();
                continue;
            }
            elements[w++] = e;
            if (e.IsHeld) held.Add(e);
        }
        elements.RemoveRange(w, elements.Count - w);
        return held;
    }
}
