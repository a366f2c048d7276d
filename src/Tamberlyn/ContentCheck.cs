using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Content;

namespace Tamberlyn;

/// <summary>
/// Every content file the game reads, read and checked when the program starts, before the local server or the first
/// scene: the game tables, odds and starter account (as the server serves them), the model catalogue, the skill
/// objects, the tutorials, the word list and every language file. A file that is missing or wrong is one error line
/// naming it and what is wrong, and the program stops; nothing finds it later on a player's path.
/// </summary>
public static class ContentCheck
{
    /// <summary>The error lines for <paramref name="contentRoot"/> (none when all is well), and the server's content.</summary>
    public static List<string> Run(string contentRoot, out ServerContent? served)
    {
        var errors = new List<string>();
        served = null;
        try
        {
            served = ServerContent.Load(contentRoot);
        }
        catch (InvalidDataException e)
        {
            errors.Add("content: " + e.Message);
        }
        Check(errors, contentRoot, "models.json", UnitModelCatalog.Check);
        Check(errors, contentRoot, "projectiles.json", ProjectileCatalogue.Check);
        Check(errors, contentRoot, TutorialScript.FileName, TutorialScript.Check);
        Check(errors, contentRoot, Tamberlyn.Game.Social.ChatFilter.SlangFileName, _ => null);

        string languages = Path.Combine(contentRoot, "localization");
        string[] files = Directory.Exists(languages) ? Directory.GetFiles(languages, "*.json") : [];
        if (!files.Any(f => Path.GetFileNameWithoutExtension(f) == Localization.DefaultLanguage))
            errors.Add($"content: {Path.Combine(languages, Localization.DefaultLanguage + ".json")}: missing");
        foreach (string file in files.Order(StringComparer.Ordinal))
            if (Localization.CheckFile(file) is { } fault) errors.Add($"content: {file}: {fault}");
        return errors;
    }

    private static void Check(List<string> errors, string root, string name, Func<string, string?> check)
    {
        string path = Path.Combine(root, name);
        // A file the server's content already found wrong (the tutorials' rewards) is named once.
        if (errors.Exists(e => e.StartsWith($"content: {path}:", StringComparison.Ordinal))) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"content: {path}: {(e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message)}");
            return;
        }
        if (check(text) is { } fault) errors.Add($"content: {path}: {fault}");
    }
}
