using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>Closing the application: the platform is told, and the engine ends its run after this frame.</summary>
public static class ApplicationShell
{
    public static void Quit()
    {
        Log.Info("The application is closing.");
        Device.Quit();
        if (GameEngine.HasCurrent) GameEngine.Current.Quit();
    }
}
