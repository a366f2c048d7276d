namespace Tamberlyn.Engine;

/// <summary>
/// Hooks the platform stand-ins into the current engine's frame, once per engine: the services and audio pump
/// (early in the frame, real time), the interface's pointer handling (early, before the behaviours' Update, so
/// click handlers run before this frame's updates) and the tween runner (after the routines). Anything that needs
/// them installs them on first use; hosts may call <see cref="EnsureInstalled"/> up front.
/// </summary>
public static class PlatformSystems
{
    private static int _installedFor;

    public static void EnsureInstalled()
    {
        if (!GameEngine.HasCurrent) return;
        var engine = GameEngine.Current;
        if (_installedFor == engine.Id) return;
        _installedFor = engine.Id;
        Tweens.Bind(engine);
        engine.AddSystem(FrameSlot.EarlyUpdate, ServicePump.Instance);
        engine.AddSystem(FrameSlot.EarlyUpdate, UiSystem.Bind(engine));
    }

    private sealed class ServicePump : IFrameSystem
    {
        public static readonly ServicePump Instance = new();

        public void OnFrame()
        {
            var real = Time.UnscaledDeltaTime;
            PlatformServices.Update(real);
            Audio.Update(real);
        }
    }
}
