using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The dungeon hub: the daily dungeon, world raid and guild raid tabs in one popup, with the tip along its
/// bottom. The bottom tab "Dungeon" and the guild screen's raid tab open it.</summary>
internal sealed class DungeonHubScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    /// <summary>The hub's controls the dungeon tutorial holds: all but its target while it runs.</summary>
    public sealed class Lock
    {
        public readonly List<Selectable> Controls = new();

        /// <summary>The one control left usable; null while nothing holds the hub.</summary>
        public SceneObject? Keep { get; set; }

        public bool Allows(Selectable control) => Keep is null || ReferenceEquals(control.SceneObject, Keep);
    }

    private readonly Lock hubLock = new();

    private static readonly (EDungeonTab Tab, string Key, string Fallback)[] HubTabs =
        [(EDungeonTab.Daily, "DungeonTab_Daily", "Daily dungeons"), (EDungeonTab.WorldRaid, "DungeonTab_WorldRaid", "World raid"),
         (EDungeonTab.GuildRaid, "DungeonTab_GuildRaid", "Guild raid")];

    public void Build(SceneObject popups)
    {
        var size = new Vector2(1180, 660);
        var (panel, box) = Popup(popups, ModeScreens.HubName, size, T("TabDungeon", "Dungeon"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var (toggles, contents) = TabStrip(box, Array.ConvertAll(HubTabs, t => (t.Tab.ToString(), T(t.Key, t.Fallback))), 230, 260, "TabContent",
            new RectF(20, 116, size.X - 40, 480));
        var guildLock = Ui.Image(toggles[2].SceneObject, "GuildRaidLockImage", new RectF(190, 8, 30, 30), Color.White, "Lock");
        guildLock.RaycastTarget = false;
        var tip = TipStrip(box, new RectF(30, 604, size.X - 60, 40));

        var daily = new DailyDungeonTabScreen(Bindings, hubLock).Build(contents[0]);
        var world = new WorldRaidTabScreen(Bindings, hubLock).Build(contents[1]);
        var guild = new GuildRaidTabScreen(Bindings, hubLock).Build(contents[2]);

        Bind(b =>
        {
            DungeonManager hub = b.Hub;
            Shown(panel, () => hub.IsVisible, () => hub.HidePopup(true));
            // The tab manager shows the panel itself; the hub opens with it.
            panel.ShowStarted.AddListener(() =>
            {
                if (!hub.IsVisible) hub.ShowPopup(true);
            });
            Click(close, hub.ClickClose);
            Active(guildLock.SceneObject, () => hub.GuildRaidLocked);
            PlayTip(tip, () => hub.TipText);
            for (int i = 0; i < HubTabs.Length; i++)
            {
                int k = i;
                EDungeonTab tab = HubTabs[k].Tab;
                toggles[k].OnValueChanged.AddListener(on =>
                {
                    if (!on) return;
                    if (!hub.SelectTab(tab)) toggles[(int)hub.Tab].IsOn = true;
                    Sync();
                });
                Syncs.Add(() =>
                {
                    bool current = hub.Tab == tab;
                    if (toggles[k].IsOn != current && current) toggles[k].SetIsOnWithoutNotify(true);
                    if (toggles[k].IsOn && !current) toggles[k].SetIsOnWithoutNotify(false);
                });
                Active(contents[k], () => hub.Tab == tab);
            }
            hubLock.Controls.AddRange(toggles);
            hubLock.Controls.Add(close);
            hub.LockButtonsExceptHook = keep =>
            {
                hubLock.Keep = keep;
                foreach (Selectable control in hubLock.Controls) control.Interactable = hubLock.Allows(control);
                Sync();
            };
            daily(b);
            world(b);
            guild(b);
        });
    }
}
