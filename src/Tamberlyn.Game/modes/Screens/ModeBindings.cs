using Tamberlyn.Engine;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// What the side-mode screens bind, kept until the mode controllers exist, then run after each frame's update: the
/// visibility of every screen always, the rest of a screen only while its panel is drawn.
/// </summary>
internal sealed class ModeBindings
{
    private readonly List<Action<ModeBattles>> binders = new();
    private readonly List<(UiPanel Panel, List<Action> Syncs)> groups = new();
    private bool plugged;

    public ModeBindings() => Current = Always;

    /// <summary>What runs every frame, whatever is drawn.</summary>
    public List<Action> Always { get; } = new();

    /// <summary>Where the syncs added now go.</summary>
    public List<Action> Current { get; set; }

    // The syncs added from here on run only while the panel is drawn.
    public void Group(UiPanel panel)
    {
        Current = new List<Action>();
        groups.Add((panel, Current));
    }

    // The binding runs when the controllers come, adding its syncs to the group that was current when it was made.
    public void Bind(Action<ModeBattles> bind)
    {
        List<Action> group = Current;
        binders.Add(b =>
        {
            List<Action> before = Current;
            Current = group;
            bind(b);
            Current = before;
        });
    }

    public void Plug(ModeBattles battles)
    {
        plugged = true;
        foreach (Action<ModeBattles> bind in binders) bind(battles);
        binders.Clear();
    }

    /// <summary>Copies the controllers' state into the widgets; nothing until the controllers are plugged.</summary>
    public void Sync()
    {
        if (!plugged) return;
        for (int i = 0; i < Always.Count; i++) Always[i]();
        for (int g = 0; g < groups.Count; g++)
        {
            if (!groups[g].Panel.IsDrawn) continue;
            List<Action> list = groups[g].Syncs;
            for (int i = 0; i < list.Count; i++) list[i]();
        }
    }
}
