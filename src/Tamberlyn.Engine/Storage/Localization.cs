using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>
/// Texts by key in the current language, from content/localization/&lt;language&gt;.json (one flat JSON object of
/// key to text). English ("en") by default. A missing key shows the key itself and is logged once per key and language.
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "en";
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    // The key of each text instance handed out by Get, by reference: two keys with the same words stay apart, and a
    // text built from one (formatted, joined) is not taken for it.
    private static readonly Dictionary<string, string> KeysOfTexts = new(ReferenceEqualityComparer.Instance);
    private static string _language = DefaultLanguage;
    private static string? _folder;
    private static bool _loaded;

    /// <summary>Raised with the new language after <see cref="CurrentLanguage"/> changes and its texts are loaded.</summary>
    public static event Action<string>? LanguageChanged;

    /// <summary>The folder of the language files; content/localization unless set.</summary>
    public static string Folder
    {
        get => _folder ?? ContentPaths.Content("localization");
        set
        {
            _folder = Path.GetFullPath(value);
            _loaded = false;
        }
    }

    /// <summary>The language code ("en", "ko"). Setting another loads its file and raises <see cref="LanguageChanged"/>; a code that is not a plain language code is refused with a log line.</summary>
    public static string CurrentLanguage
    {
        get => _language;
        set
        {
            if (!IsLanguageCode(value))
            {
                Log.Warn("Ignoring the language code '" + value + "'.");
                return;
            }
            if (string.Equals(value, _language, StringComparison.Ordinal) && _loaded) return;
            _language = value;
            Load();
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>The text of <paramref name="key"/>, or the key itself when the language lacks it.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (TryGet(key, out var text)) return text;
        if (ReportedMissing.Add(key)) Log.Warn("No text for the key '" + key + "' in language '" + _language + "'.");
        return key;
    }

    public static bool TryGet(string key, out string text)
    {
        EnsureLoaded();
        return Texts.TryGetValue(key, out text!);
    }

    public static bool Has(string key) => TryGet(key, out _);

    /// <summary>Whether the language <paramref name="code"/> has its text file in <see cref="Folder"/>.</summary>
    public static bool HasTexts(string code) => File.Exists(Path.Combine(Folder, code + ".json"));

    /// <summary>Whether the current language's texts are loaded (nothing is loaded before the first text is asked for).</summary>
    public static bool IsLoaded => _loaded;

    /// <summary>Every text of the current language: a window host adds their characters to its font ahead of drawing them.</summary>
    public static Dictionary<string, string>.ValueCollection AllTexts
    {
        get
        {
            EnsureLoaded();
            return Texts.Values;
        }
    }

    /// <summary>The key whose text in the current language is this very string (as <see cref="Get"/> returned it), or null.</summary>
    public static string? KeyOf(string? text)
    {
        if (string.IsNullOrEmpty(text) || !_loaded) return null;
        return KeysOfTexts.TryGetValue(text, out var key) ? key : null;
    }

    /// <summary>Back to English, the default folder, nothing loaded and no listeners (tests).</summary>
    public static void Reset()
    {
        Texts.Clear();
        KeysOfTexts.Clear();
        ReportedMissing.Clear();
        _language = DefaultLanguage;
        _folder = null;
        _loaded = false;
        LanguageChanged = null;
    }

    private static void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    private static void Load()
    {
        _loaded = true;
        Texts.Clear();
        KeysOfTexts.Clear();
        ReportedMissing.Clear();
        string path;
        try
        {
            path = Path.Combine(Folder, _language + ".json");
        }
        catch (DirectoryNotFoundException ex)
        {
            Log.Warn("No texts loaded: " + ex.Message);
            return;
        }
        if (!File.Exists(path))
        {
            Log.Warn("No text file for language '" + _language + "' at '" + path + "'.");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file does not hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    var text = property.Value.GetString()!;
                    Texts[property.Name] = text;
                    KeysOfTexts[text] = property.Name;
                }
                else Log.Warn("Skipping the text '" + property.Name + "' in '" + path + "': not a string.");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Texts.Clear();
            KeysOfTexts.Clear();
            Log.Error("The text file '" + path + "' could not be read (" + ex.Message + "); keys show as themselves.");
        }
    }

    /// <summary>What is wrong with a language file, or null when it is a JSON object of texts (the start's check).</summary>
    public static string? CheckFile(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "expected a JSON object of texts";
            foreach (var property in document.RootElement.EnumerateObject())
                if (property.Value.ValueKind != JsonValueKind.String) return $"the text \"{property.Name}\" is not a string";
            return null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static bool IsLanguageCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 16) return false;
        foreach (char c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
