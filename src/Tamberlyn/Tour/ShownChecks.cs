using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Tour;

// What the game holds as shown must reach the player: drawn in the frame, and not hidden by what is drawn after it.
public sealed partial class ScreenCrawler
{
    /// <summary>
    /// Kinds of shown elements the game holds as shown that nothing draws yet, each with why. Their faults are not
    /// reported; each kind leaves the list once it is drawn.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> StillOpen = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The share of an element that may lie under opaque drawings made after it ("a small part").</summary>
    public const float MostCovered = 0.2f;

    /// <summary>Kinds whose faults this walk leaves out (by default <see cref="StillOpen"/>; a fixture empties it).</summary>
    public IReadOnlyDictionary<string, string> Open { get; init; } = StillOpen;

    // Sample points per side of each drawn rectangle of an element.
    private const int Samples = 4;

    /// <summary>
    /// Every element the game holds as shown — each widget on a shown canvas that carries something (a text, a
    /// picture, a button) and each <see cref="ShownElement"/> the game has shown — must have something of it drawn,
    /// and no opaque drawing made after it may cover more than <see cref="MostCovered"/> of it. A popup covers
    /// what lies under it and a curtain what was drawn before it, on purpose; a notice may be covered by nothing.
    /// </summary>
    private void CheckHeldAsShown(string screen, IReadOnlyList<DrawnShape> shapes)
    {
        var byObject = new Dictionary<SceneObject, List<int>>();
        var byShown = new Dictionary<ShownElement, List<int>>();
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Element != null) Add(byObject, s.Element.SceneObject, i);
            if (s.Shown != null) Add(byShown, s.Shown, i);
        }
        var held = ShownElement.HeldAsShown();
        var curtains = new List<SceneObject>();
        foreach (var e in held)
            if (e.Layer == ShownLayer.Curtain && e.Widgets != null) curtains.Add(e.Widgets);

        foreach (var widget in HeldWidgets())
        {
            var own = widget is Selectable ? Subtree(byObject, widget.SceneObject) : byObject.GetValueOrDefault(widget.SceneObject) ?? [];
            CheckHeld(screen, PathOf(widget.SceneObject), own, shapes, ShownLayer.Screen, widget.SceneObject, curtains);
        }
        var overUnit = new HashSet<int>();
        foreach (var e in held)
        {
            if (Open.ContainsKey(e.Kind) || OffScreen(e)) continue;
            var own = e.Widgets != null ? Subtree(byObject, e.Widgets) : byShown.GetValueOrDefault(e) ?? [];
            if (e.Layer == ShownLayer.Curtain && own.Count > 0) continue;
            overUnit.Clear();
            if (!KeptClear.Contains(e.Kind)) WidgetsOverUnit(e, shapes, overUnit);
            CheckHeld(screen, e.Name, own, shapes, e.Layer, e.Widgets, curtains, overUnit);
        }
    }

    private void CheckHeld(string screen, string name, List<int> own, IReadOnlyList<DrawnShape> shapes, ShownLayer layer,
        SceneObject? at, List<SceneObject> curtains, HashSet<int>? overUnit = null)
    {
        if (own.Count == 0)
        {
            Fault(screen, name, "is held as shown, but nothing of it is drawn");
            return;
        }
        var mine = new HashSet<int>(own);
        // Each sample stands for its share of its rectangle's area, so a small part weighs as little as it shows.
        float points = 0, covered = 0;
        var by = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var index in own)
        {
            var rect = shapes[index].Bounds;
            if (rect.Width < 1 || rect.Height < 1) continue;
            var weight = rect.Width * rect.Height / (Samples * Samples);
            for (var gx = 0; gx < Samples; gx++)
                for (var gy = 0; gy < Samples; gy++)
                {
                    var p = new Vector2(rect.X + (gx + 0.5f) * rect.Width / Samples, rect.Y + (gy + 0.5f) * rect.Height / Samples);
                    // The last opaque drawing over the point is what a player sees there.
                    var top = -1;
                    for (var j = shapes.Count - 1; j > index && top < 0; j--)
                        if (!mine.Contains(j) && Opaque(shapes[j]) && shapes[j].Bounds.Contains(p)) top = j;
                    points += weight;
                    if (top < 0 || (layer != ShownLayer.OverPopups && HidesOnPurpose(shapes[top], at, curtains))) continue;
                    // The widget hides the unit there too: the element is out of view with it.
                    if (overUnit != null && overUnit.Contains(top)) continue;
                    covered += weight;
                    var who = Describe(shapes[top]);
                    by[who] = by.GetValueOrDefault(who) + weight;
                }
        }
        if (points == 0 || covered <= points * MostCovered) return;
        var most = by.MaxBy(kv => kv.Value).Key;
        Fault(screen, name, Invariant($"{MathF.Round(10f * covered / points) * 10:0}% of it lies under {most}, drawn after it"));
    }

    /// <summary>Widgets that carry something a player is meant to see: a text, a picture, a button.</summary>
    private static IEnumerable<UiElement> HeldWidgets()
    {
        foreach (var canvas in Canvases())
            foreach (var element in canvas.SceneObject.GetComponentsInChildren<UiElement>())
            {
                if (!IsShown(element)) continue;
                var carries = element switch
                {
                    Label label => Carries(label),
                    Image image => image.Sprite != null && Carries(image),
                    // A button is seen by its face; one with none (a tap area over a drawing) is not held as shown.
                    Button or Toggle => element.SceneObject.GetComponentsInChildren<UiElement>().Any(e => IsShown(e) && e switch
                    {
                        Label l => Carries(l),
                        Image i => Carries(i),
                        _ => false,
                    }),
                    _ => false,
                };
                if (carries && OnScreen(element.RectTransform.ScreenRect.Centre)) yield return element;
            }
    }

    private static bool Carries(Label label) => label.Color.A >= 0.05f && label.PlainText.ToString().Trim().Length > 0;

    private static bool Carries(Image image) => image.Color.A >= 0.05f && image.FillAmount > 0f;

    // A popup or a curtain drawn over an element hides it on purpose, when the element is not part of it: the
    // element lies under what was opened on top. What a popup draws over its own texts and buttons hides them.
    private static bool HidesOnPurpose(in DrawnShape shape, SceneObject? at, List<SceneObject> curtains)
    {
        if (shape.Shown is { Layer: ShownLayer.Curtain }) return true;
        if (WorldOverWidgetsExempt.ContainsKey(shape.By.SceneObject.Root.Name)) return true;
        if (shape.Element is not { } element) return false;
        for (var o = element.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { ComesToFront: true } && (at == null || !IsUnder(at, o))) return true;
        foreach (var curtain in curtains)
            if (IsUnder(element.SceneObject, curtain) && (at == null || !IsUnder(at, curtain))) return true;
        return false;
    }

    private static bool Opaque(in DrawnShape shape) => shape.Kind == DrawnKind.Solid && shape.Color.A >= 0.9f;

    // Signs the game places clear of the interface wherever their unit stands (its bubble, the pet's gauge): the
    // interface never hides them with their unit.
    private static readonly HashSet<string> KeptClear = new(StringComparer.Ordinal) { ShownKinds.SpeechBubble, ShownKinds.PetUltimateGauge };

    // An element that follows a unit of the field is out of view with its unit off the screen.
    private static bool OffScreen(ShownElement e)
    {
        if (UnitOf(e) is not { } owner || Camera.Main is not { } camera) return false;
        var feet = camera.View.ToScreen(owner.Transform.Position);
        return feet.X < 0 || feet.X > View.ScreenWidth;
    }

    // What a unit shows on its body (its swing's trail, its sparkle, the pet's charge) lies where the unit is: where the
    // interface covers the field over the unit (a unit walking under the tab buttons), it hides the unit and what the
    // unit shows there alike. Adds the opaque widgets over the unit's reach: the box its figure and its swing fill,
    // from its feet to a little over its head, as wide as it is high. The units' hit-point bars stand over every
    // figure and its effects by the field's own layering (a crowd's bars over a swing in its midst), so what they
    // cover of a unit's body effects is the field drawn as meant, not the interface hiding it.
    private static void WidgetsOverUnit(ShownElement e, IReadOnlyList<DrawnShape> shapes, HashSet<int> over)
    {
        if (UnitOf(e) is not { } owner || Camera.Main is not { } camera) return;
        var view = camera.View;
        var feet = view.ToScreen(owner.Transform.Position);
        var model = owner.GetComponent<Tamberlyn.Game.Battle.EntityBase>()?.ModelEffect ?? owner.GetComponent<Tamberlyn.Game.Battle.ModelEffect>();
        var height = Tamberlyn.Game.Battle.Views.UnitViews.FigureHeight(model, view);
        var reach = new RectF(feet.X - height / 2f, feet.Y - 1.1f * height, height, 1.1f * height);
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!Opaque(shapes[i])) continue;
            if (shapes[i].By is Tamberlyn.Game.Battle.Views.UnitBarsView || (shapes[i].Element != null && Overlap(shapes[i].Bounds, reach))) over.Add(i);
        }
    }

    // The unit of the field an element follows, if any (not a widget's).
    private static SceneObject? UnitOf(ShownElement e) =>
        e.Owner is { } owner && e.Widgets == null && owner.GetComponent<RectTransform>() == null ? owner : null;

    private static string Describe(in DrawnShape shape)
    {
        if (shape.Element is { } element) return element.SceneObject.Root.Name + "/" + PathOf(element.SceneObject);
        var path = WorldPath(shape.By.SceneObject);
        return shape.Shown is { } shown ? path + " (" + shown.Name + ")" : path;
    }

    private static List<int> Subtree(Dictionary<SceneObject, List<int>> byObject, SceneObject root)
    {
        var all = new List<int>();
        foreach (var element in root.GetComponentsInChildren<UiElement>())
            if (byObject.TryGetValue(element.SceneObject, out var list) && !all.Contains(list[0])) all.AddRange(list);
        all.Sort();
        return all;
    }

    private static void Add<TKey>(Dictionary<TKey, List<int>> map, TKey key, int index) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        list.Add(index);
    }
}

/// <summary>The kinds of the game's shown elements, as the checks name them.</summary>
public static class ShownKinds
{
    public const string SpeechBubble = Tamberlyn.Game.Battle.SpeechBubble.Kind;
    public const string PetUltimateGauge = Tamberlyn.Game.Battle.PetEntityBase.GaugeKind;
    public const string PetChargeEffect = Tamberlyn.Game.Battle.PetEntityBase.ChargeEffectKind;
    public const string PetApplyEffect = Tamberlyn.Game.Battle.PetEntityBase.ApplyEffectKind;
    public const string WeaponTrail = Tamberlyn.Game.Battle.ModelEffect.TrailKind;
}
