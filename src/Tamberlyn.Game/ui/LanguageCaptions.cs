using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>
/// A switch of language shows every caption read from a key in the new language, on every screen of the loaded
/// scenes, hidden ones too. It runs before the screens' own refreshers (texts built from numbers and names), which
/// may write over it.
/// </summary>
public static class LanguageCaptions
{
    // The refresh's lists, one set per thread (engines side by side refresh on threads of their own).
    [ThreadStatic] private static List<Label>? t_captionScratch;
    [ThreadStatic] private static List<TextInput>? t_inputScratch;
    [ThreadStatic] private static List<SceneObject>? t_rootScratch;
    private static List<Label> captionScratch => t_captionScratch ??= new(256);
    private static List<TextInput> inputScratch => t_inputScratch ??= new(16);
    private static List<SceneObject> rootScratch => t_rootScratch ??= new(32);

    /// <summary>Follows the language from now on; a second call changes nothing.</summary>
    public static void Follow()
    {
        Localization.LanguageChanged -= Refresh;
        Localization.LanguageChanged += Refresh;
    }

    private static void Refresh(string language)
    {
        Refresh(SceneManager.ActiveScene);
        if (!ReferenceEquals(SceneManager.PersistentScene, SceneManager.ActiveScene)) Refresh(SceneManager.PersistentScene);
    }

    private static void Refresh(Scene scene)
    {
        rootScratch.Clear();
        scene.GetRootObjects(rootScratch);
        foreach (var root in rootScratch)
        {
            if (root.IsDestroyed) continue;
            Label.RefreshLocalizedTexts(root, captionScratch);
            TextInput.RefreshLocalizedPlaceholders(root, inputScratch);
        }
        rootScratch.Clear();
    }
}
