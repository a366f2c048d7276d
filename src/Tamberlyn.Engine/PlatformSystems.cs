namespace Tamberlyn.Engine;

/// <summary>
/// Hooks the platform stand-ins into an engine's frame, once per engine: the services and audio pump (early in the
/// frame, real time), the interface's pointer handling (early, before the behaviours' Update, so click handlers run
/// before this frame's updates) and the tween runner (after the routines). Anything that needs them installs them on
/// first use; hosts may call <see cref="EnsureInstalled"/> up front.
/// </summary>
public static class PlatformSystems
{
    private static readonly EngineLocal<Installed> Systems = new(() => Install(GameEngine.Current));

    /// <summary>Installs the systems into the current engine unless they are in already; nothing without an engine.</summary>
    public static void EnsureInstalled()
    {
        if (GameEngine.HasCurrent) _ = Systems.Value;
    }

    internal static Installed InstallFor(GameEngine engine) => Systems.Of(engine);

    /// <summary>The current engine's systems, or null while none are installed (or no engine is current).</summary>
    internal static Installed? InstalledOrNull => Systems.ValueOrNull;

    private static Installed Install(GameEngine engine)
    {
        var installed = new Installed(Tweens.Bind(engine), UiSystem.Bind(engine));
        engine.AddSystem(FrameSlot.EarlyUpdate, ServicePump.Instance);
        engine.AddSystem(FrameSlot.EarlyUpdate, installed.Ui);
        return installed;
    }

    /// <summary>The systems of one engine.</summary>
    internal sealed record Installed(TweenRunner Tweens, UiSystem Ui);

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
