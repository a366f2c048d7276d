using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Scenes;

/// <summary>
/// The battlefield of the "main" scene: the battle controller, the camera that follows the party, the field's
/// backdrop, skill objects, unit bars and the stage overlay. The stage itself starts once the login has brought every
/// part of the login data, and its fights are the units' own.
/// </summary>
public static class MainBattlefield
{
    /// <summary>Builds the battlefield into "main" (the program hands it to the shell in its start options).</summary>
    public static void Build(Scene scene)
    {
        var igm = new SceneObject("InGameManager").AddComponent<InGameManager>();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(InGameManager.CameraStartPosition, -10);
        camera.SceneObject.AddComponent<CameraRig>();
        var backdrop = BattleBackdrop.Build();
        igm.BackgroundSets = backdrop.Sets;
        new SceneObject("Skill objects").AddComponent<SkillObjectsView>().SortOrder = 50;
        // Unit bars and the stage overlay lie under the interface's canvases: the party frames, popups, the login
        // and the loading screen cover them.
        var bars = new SceneObject("Bars").AddComponent<UnitBarsView>();
        bars.Space = RenderSpace.Screen;
        bars.SortOrder = ShellUi.HudOrder - 2;
        var overlay = new SceneObject("Stage overlay").AddComponent<StageOverlayView>();
        overlay.SortOrder = ShellUi.HudOrder - 1;
        var effects = new SceneObject("Combat effects").AddComponent<CombatEffectsView>();
        effects.Space = RenderSpace.Screen;
        effects.SortOrder = ShellUi.HudOrder - 3;
        // The back tone darkens the field under the units; scene effects flash over them, under the bars.
        BattlePresentationView.Create(sortOrder: -10, effectsOrder: ShellUi.HudOrder - 4);
        // The new hero's showcase covers the field and the battle buttons, under the popups.
        StageView.Create(Ui.Canvas("ShowcaseCanvas", ShellUi.HudOrder + 5).SceneObject, overlay, backdrop);
    }
}
