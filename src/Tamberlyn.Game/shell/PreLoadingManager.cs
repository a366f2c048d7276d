using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The preloading scene's only controller: starts the analytics session and loads the scene "main" in the
/// background while a hero runs on the bar.
/// </summary>
public sealed class PreLoadingManager : LoadingOverlay<PreLoadingManager>
{
    public const string PanelName = "PreLoadingPanel";

    public static PreLoadingManager Create(SceneObject canvas) => BuildLayout(canvas, PanelName, "Tamberlyn").AddComponent<PreLoadingManager>();

    protected override void Awake()
    {
        base.Awake();
        SetLoadingBar(0f);
        SetStatusText("");
        if (SkeletonModel != null)
        {
            SkeletonModel.SceneObject.SetActive(false);
            StartRunningHero();
        }
    }

    protected override void Start()
    {
        if (!Analytics.IsInitialized) Analytics.Initialize(ContentPaths.DataFolder);
        if (!Analytics.InSession) Analytics.StartSession();
        Analytics.TrackFirstTimeExperience("bi");
        Analytics.TrackRetention("bi");
        StartRoutine(LoadMain());
    }

    private IEnumerator LoadMain()
    {
        StartupTimeline.Mark("preload: loading \"" + MainScene.Name + "\"");
        var load = SceneManager.LoadSceneAsync(MainScene.Name);
        SetStatusText(Localization.Get("PreLoading"));
        while (true)
        {
            if (load.IsDone)
            {
                StartupTimeline.Mark("preload: \"" + MainScene.Name + "\" built");
                SetLoadingBar(1f);
                yield break;
            }
            // The scene's progress runs ahead of the real work: three times it, but never past a full bar.
            IncreaseLoadingBar(MathF.Min(1f, 3f * load.Progress));
            yield return null;
        }
    }
}

/// <summary>
/// A scene of its own that starts the game afresh: a second after it starts it drops the session client (closing
/// its connection) and loads "main" at once, so "main" starts without the old session.
/// </summary>
public sealed class TestSceneLoader : Behaviour
{
    public const string SceneName = "test";
    public const float DelaySeconds = 1f;

    protected override void Start() => StartRoutine(Reload());

    private IEnumerator Reload()
    {
        yield return new WaitForSeconds(DelaySeconds);
        if (GameEngine.Current.Services.GetOrNull<Tamberlyn.Game.Net.NetClientManager>() is { } session)
        {
            session.Disconnect();
            SceneObject.Destroy(session.SceneObject);
            // Destroying takes effect at the end of the frame: "main" is loaded on the next one.
            yield return null;
        }
        SceneManager.LoadScene(MainScene.Name);
    }
}

/// <summary>The frame-rate label: found by its name and cleared; nothing else is drawn.</summary>
public sealed class FpsDisplay : Behaviour
{
    public const string LabelName = "FPSText";
    public Label? fPSText;

    protected override void Start()
    {
        fPSText = SceneObject.Find(LabelName)?.GetComponent<Label>();
        if (fPSText != null) fPSText.Text = "";
    }
}
