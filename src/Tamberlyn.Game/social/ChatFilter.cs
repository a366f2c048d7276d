using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Social;

/// <summary>One node of the word-list trie: its children by character, and whether a whole entry ends here.</summary>
public sealed class SlangNode
{
    private readonly Dictionary<char, SlangNode> m_Hash = new();
    private bool m_IsLeafNode;

    public bool IsLeafNode
    {
        get => m_IsLeafNode;
        set => m_IsLeafNode = value;
    }

    public SlangNode AddChild(char ch)
    {
        if (!m_Hash.TryGetValue(ch, out SlangNode? child))
        {
            child = new SlangNode();
            m_Hash[ch] = child;
        }
        return child;
    }

    public SlangNode? FindChild(char ch) => m_Hash.GetValueOrDefault(ch);
}

/// <summary>
/// The word filter every player-typed text passes: finds the entries of the word list (content/slang.txt, one entry
/// per line, compared upper-cased) and masks them with one '*' per character. The longest entry at a position wins
/// and masked spans never overlap.
/// </summary>
public sealed class ChatFilter : Singleton<ChatFilter>
{
    public const string SlangFileName = "slang.txt";

    public sealed class IMPL
    {
        private readonly SlangNode root = new();
        public SlangNode Root => root;
    }

    private readonly IMPL impl = new();
    private readonly List<string> slangs = new();

    /// <summary>The word list's text; by default read from content/ when the filter is created.</summary>
    public string? SlangFile { get; set; }

    public IReadOnlyList<string> Slangs => slangs;

    protected override void Awake()
    {
        base.Awake();
        if (SlangFile == null)
        {
            string path = Path.Combine(ContentPaths.ContentRoot, SlangFileName);
            try
            {
                SlangFile = File.Exists(path) ? File.ReadAllText(path) : "";
                if (SlangFile.Length == 0) Log.Warn("no word list at " + path + "; the chat filter masks nothing");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("word list " + path + " could not be read: " + e.Message);
                SlangFile = "";
            }
        }
        Load(SlangFile);
    }

    /// <summary>Adds every line of <paramref name="text"/>; each line feed and each carriage return ends a line.</summary>
    public void Load(string text)
    {
        string[] pieces = text.Split('\n', '\r');
        slangs.AddRange(pieces);
        foreach (string piece in pieces) AddSlang(piece);
    }

    public void AddSlang(string? slang)
    {
        if (string.IsNullOrEmpty(slang)) return;
        string s = ConversionString(slang);
        SlangNode node = impl.Root;
        foreach (char c in s) node = node.AddChild(c);
        node.IsLeafNode = true;
    }

    /// <summary>The comparison form: upper-cased one character for one, so positions stay the same.</summary>
    public static string ConversionString(string text)
    {
        TextInfo rules = CultureInfo.CurrentCulture.TextInfo;
        return string.Create(text.Length, text, (span, source) =>
        {
            for (int i = 0; i < source.Length; i++) span[i] = rules.ToUpper(source[i]);
        });
    }

    /// <summary>The length of the longest entry <paramref name="text"/> begins with; 0 when none.</summary>
    public int Match(ReadOnlySpan<char> text)
    {
        int result = 0;
        SlangNode? node = impl.Root;
        for (int i = 0; i < text.Length; i++)
        {
            node = node.FindChild(text[i]);
            if (node == null) break;
            if (node.IsLeafNode) result = i + 1;
        }
        return result;
    }

    public int Match(string text) => Match(text.AsSpan());

    public bool HasSlang(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        string s = ConversionString(text);
        for (int p = 0; p < s.Length; p++)
            if (Match(s.AsSpan(p)) > 0) return true;
        return false;
    }

    /// <summary>The text with every entry masked; the very same string when nothing matched.</summary>
    public string Filter(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        string s = ConversionString(text);
        string result = text;
        int p = 0;
        while (p < s.Length)
        {
            int m = Match(s.AsSpan(p));
            if (m > 0)
            {
                result = Replace(result.ToCharArray(), p, m);
                p += m;
            }
            else p++;
        }
        return result;
    }

    public static string Replace(char[] charArray, int start, int count)
    {
        for (int i = start; i < start + count && i < charArray.Length; i++) charArray[i] = '*';
        return new string(charArray);
    }
}

/// <summary>The character tests of names and texts players type for others.</summary>
public static class TextFilterManager
{
    // ~ ! @ # $ % ^ & * ( ) = + | \ / : ; ? " < > '
    private static readonly System.Text.RegularExpressions.Regex specialCharRegex =
        new("[~!@#$%^&*()=+|\\\\/:;?\"<>']", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static bool IsMatchingSpecialChars(string str) => specialCharRegex.IsMatch(str);

    /// <summary>Only '0' to '9'; true for an empty text.</summary>
    public static bool IsDigitsOnly(string str)
    {
        foreach (char c in str)
            if (c is < '0' or > '9') return false;
        return true;
    }

    public static bool ContainsNonEnglishKoreanCharacter(string str) => ContainsOther(str, allowSpace: false);

    public static bool ContainsNonEnglishKoreanCharacterExcludeSpace(string str) => ContainsOther(str, allowSpace: true);

    private static bool ContainsOther(string str, bool allowSpace)
    {
        foreach (char c in str)
        {
            bool allowed = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z'
                or >= '\uAC00' and <= '\uD7A3' or >= '\u3131' and <= '\u318E'
                || char.IsDigit(c)
                || allowSpace && char.IsWhiteSpace(c);
            if (!allowed) return true;
        }
        return false;
    }
}
