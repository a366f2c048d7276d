using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>
/// Texts by key in the current language, from content/localization/&lt;language&gt;.json (one flat JSON object of
/// key to text). English ("en") by default. A missing key shows the key itself and is logged once per key and language.
/// Each engine has its own language and texts (a thread without an engine, its own).
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "en";

    private sealed class State
    {
        public readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
        public readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
        // The key of each text instance handed out by Get, by reference: two keys with the same words stay apart, and a
        // text built from one (formatted, joined) is not taken for it.
        public readonly Dictionary<string, string> KeysOfTexts = new(ReferenceEqualityComparer.Instance);
        public string Language = DefaultLanguage;
        public string? Folder;
        public bool Loaded;
        public Action<string>? LanguageChanged;
    }

    private static readonly EngineLocal<State> States = new(() => new State());

    private static State S => States.Value;

    /// <summary>Raised with the new language after <see cref="CurrentLanguage"/> changes and its texts are loaded.</summary>
    public static event Action<string>? LanguageChanged
    {
        add => S.LanguageChanged += value;
        remove => S.LanguageChanged -= value;
    }

    /// <summary>The folder of the language files; content/localization unless set.</summary>
    public static string Folder
    {
        get => FolderOf(S);
        set
        {
            var s = S;
            s.Folder = Path.GetFullPath(value);
            s.Loaded = false;
        }
    }

    /// <summary>The language code ("en", "ko"). Setting another loads its file and raises <see cref="LanguageChanged"/>; a code that is not a plain language code is refused with a log line.</summary>
    public static string CurrentLanguage
    {
        get => S.Language;
        set
        {
            if (!IsLanguageCode(value))
            {
                Log.Warn("Ignoring the language code '" + value + "'.");
                return;
            }
            var s = S;
            if (string.Equals(value, s.Language, StringComparison.Ordinal) && s.Loaded) return;
            s.Language = value;
            Load(s);
            s.LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>The text of <paramref name="key"/>, or the key itself when the language lacks it.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var s = S;
        if (TryGet(s, key, out var text)) return text;
        if (s.ReportedMissing.Add(key)) Log.Warn("No text for the key '" + key + "' in language '" + s.Language + "'.");
        return key;
    }

    public static bool TryGet(string key, out string text) => TryGet(S, key, out text);

    public static bool Has(string key) => TryGet(key, out _);

    /// <summary>Whether the language <paramref name="code"/> has its text file in <see cref="Folder"/>.</summary>
    public static bool HasTexts(string code) => File.Exists(Path.Combine(Folder, code + ".json"));

    /// <summary>Whether the current language's texts are loaded (nothing is loaded before the first text is asked for).</summary>
    public static bool IsLoaded => S.Loaded;

    /// <summary>Every text of the current language: a window host adds their characters to its font ahead of drawing them.</summary>
    public static Dictionary<string, string>.ValueCollection AllTexts
    {
        get
        {
            var s = S;
            if (!s.Loaded) Load(s);
            return s.Texts.Values;
        }
    }

    /// <summary>The key whose text in the current language is this very string (as <see cref="Get"/> returned it), or null.</summary>
    public static string? KeyOf(string? text)
    {
        var s = S;
        if (string.IsNullOrEmpty(text) || !s.Loaded) return null;
        return s.KeysOfTexts.TryGetValue(text, out var key) ? key : null;
    }

    /// <summary>Back to English, the default folder, nothing loaded and no listeners (tests).</summary>
    public static void Reset() => States.Set(new State());

    private static string FolderOf(State s) => s.Folder ?? ContentPaths.Content("localization");

    private static bool TryGet(State s, string key, out string text)
    {
        if (!s.Loaded) Load(s);
        return s.Texts.TryGetValue(key, out text!);
    }

    private static void Load(State s)
    {
        s.Loaded = true;
        s.Texts.Clear();
        s.KeysOfTexts.Clear();
        s.ReportedMissing.Clear();
        string path;
        try
        {
            path = Path.Combine(FolderOf(s), s.Language + ".json");
        }
        catch (DirectoryNotFoundException ex)
        {
            Log.Warn("No texts loaded: " + ex.Message);
            return;
        }
        if (!File.Exists(path))
        {
            Log.Warn("No text file for language '" + s.Language + "' at '" + path + "'.");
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
                    s.Texts[property.Name] = text;
                    s.KeysOfTexts[text] = property.Name;
                }
                else Log.Warn("Skipping the text '" + property.Name + "' in '" + path + "': not a string.");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            s.Texts.Clear();
            s.KeysOfTexts.Clear();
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
