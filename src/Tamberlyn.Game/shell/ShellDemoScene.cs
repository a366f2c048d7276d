/*
 * Registers a scene that puts the battle interface and the shell's screens on three canvases and
 * fills the local store with the starter account. Build creates the managers first, then loads the
 * account and builds the screens, and leaves plugging the shell to a callback given to
 * AreaBootstrap. The Opener it adds last raises the windows a little later.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// "settings": the battle interface with the tab bar, the banner and the settings window open, without a server.
/// </summary>
public static class ShellDemoScene
{
    public const string Name = "settings";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        new SceneObject("InGameManager").AddComponent<InGameManager>();
        new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        LocalContent.LoadStarterAccount(NetLocalDBManager.Instance!);
        var hud = Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject;
        BattleHud.Create(hud);
        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        GeneralAlertManager.Create(popups);
        var login = Ui.Canvas("LoginCanvas", ShellUi.LoginOrder).SceneObject;
        ShellScreens.Build(hud, popups, login);
        AreaBootstrap.Create(() =>
        {
            if (Tamberlyn.Game.Net.NetClientManager.Instance is { } net) ShellBootstrap.PlugConnection(net);
            ShellBootstrap.PlugShell();
        });
        hud.AddComponent<Opener>();
    }

    private sealed class Opener : Behaviour
    {
        private int frames;

        protected override void Update()
        {
            // Counted before the test: the first update gives 1 and returns, the second opens the
            // windows, and later updates return again, so this happens once.
            if (++frames != 2) return;
            SettingsManager.Instance?.ShowPopup(true);
            SystemMessageManager.Instance?.Alert(Localization.Get("EnableEnergySaveingMode"));
        }
    }
}
