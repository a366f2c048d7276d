using SharedData;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>What every social screen reaches: the connection, the local database, the wallet, the alert, the stack.</summary>
public static class SocialLinks
{
    public static NetClientManager? Net => NetClientManager.Instance;

    public static NetLocalDBManager? Db => Net?.Database ?? NetLocalDBManager.Instance;

    public static CurrencyManager? Wallet => Db?.Wallet ?? CurrencyManager.Instance;

    public static InGameManager? Igm => InGameManager.Instance;

    /// <summary>The message popup with a finished text.</summary>
    public static void Alert(string text) => GeneralAlertManager.Instance?.Alert(text, true);

    public static void AlertKey(string key) => Alert(Localization.Get(key));

    /// <summary>A localized format with invariant numbers; a broken translation shows the bare text.</summary>
    public static string Format(string key, params object?[] args)
    {
        string format = Localization.Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Log.Warn("text '" + key + "' is not a usable format");
            return format;
        }
    }

    /// <summary>A UTC tick count as the phone's local time, "yyyy-MM-dd HH:mm"; a count outside the calendar as digits.</summary>
    public static string LocalTime(long utcTicks) =>
        utcTicks >= 0 && utcTicks <= DateTime.MaxValue.Ticks
            ? new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : utcTicks.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Text a player wrote, made safe to place inside the game's own rich text: no tag survives ("&lt;" becomes a
/// look-alike that never opens one), line breaks and control characters become spaces (so a line cannot pose as a
/// second line with another sender), and it is cut to a length a pane can hold.
/// </summary>
public static class PlayerText
{
    public const int MaxChatLength = 200;
    public const int MaxNameLength = 32;

    public static string Shown(string? text, int maxLength = MaxChatLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string stripped = NetClientManager.StripMarkup(text);
        var builder = new StringBuilder(Math.Min(stripped.Length, maxLength));
        foreach (char c in stripped)
        {
            if (builder.Length >= maxLength) break;
            builder.Append(c switch
            {
                '<' => '\u2039',
                '>' => '\u203A',
                _ when char.IsControl(c) => ' ',
                _ => c,
            });
        }
        return builder.ToString();
    }
}

/// <summary>
/// The shell of every social popup: its animated panel, the close button, the popup stack. It goes on the stack when
/// its show starts and off (when on top) when it hides; the back key presses its close button.
/// </summary>
public abstract class SocialPanel<T> : Singleton<T>, IPanel where T : SocialPanel<T>, new()
{
    protected SceneObject? root;
    protected UiPanel? uiElement;
    protected Button? menuCloseButton;

    /// <summary>The tutorial player, where the composition registered one.</summary>
    [Resolved(Optional = true)] protected ISocialTutorial? socialTutorial = null;

    public bool IsVisible => uiElement is { IsVisible: true };

    /// <summary>The popup's object (its dimmed backdrop), with the box "Box" inside.</summary>
    public SceneObject? Root => root;

    /// <summary>Takes the popup's parts and wires the shared behaviour; the builders call it once.</summary>
    protected void BindPanel(SceneObject panelRoot, Button? closeButton, bool closeAtOnce = true)
    {
        root = panelRoot;
        uiElement = panelRoot.GetComponent<UiPanel>();
        menuCloseButton = closeButton;
        menuCloseButton?.OnClick.AddListener(() => HidePopup(closeAtOnce));
        uiElement?.ShowStarted.AddListener(OnShowStarted);
    }

    /// <summary>When the show starts: the popup joins the stack; screens add their loading.</summary>
    protected virtual void OnShowStarted() => SocialLinks.Igm?.Push(this);

    public virtual void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public virtual void HidePopup(bool value)
    {
        uiElement?.Hide(value);
        if (SocialLinks.Igm is { } igm)
        {
            igm.CheckIfPopped(this);
            igm.PrintStack();
        }
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}

/// <summary>The shapes the social screens are built of.</summary>
internal static class SocialUi
{
    public static readonly Color RowColor = Color.FromBytes(46, 52, 72, 230);

    public static (SceneObject Root, SceneObject Box, Button Close) Popup(SceneObject parent, string name, float width, float height, string title)
    {
        var (panel, box) = ShellUi.Popup(parent, name, new Vector2(width, height));
        var close = ShellUi.CloseButton(box, width);
        if (title.Length > 0) ShellUi.Title(box, width, title);
        return (panel.SceneObject, box, close);
    }

    public static TextInput Input(SceneObject parent, string name, RectF rect, string placeholder = "", int limit = 0)
    {
        var input = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height).AddComponent<TextInput>();
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        return input;
    }

    /// <summary>A row of a fixed list: a rounded strip with a name, hidden until filled.</summary>
    public static SceneObject Row(SceneObject parent, string name, float width, float height)
    {
        var row = Ui.Node(parent, name, 0, 0, width, height);
        var image = row.AddComponent<Image>();
        image.Color = RowColor;
        image.Roundness = 0.2f;
        row.SetActive(false);
        return row;
    }

    /// <summary>A label that shows its text as typed (player text never becomes markup).</summary>
    public static Label Plain(SceneObject parent, string name, RectF rect, float size = 18f, TextAlign align = TextAlign.Left)
    {
        var label = Ui.Label(parent, name, rect, "", size, align);
        label.RichText = false;
        return label;
    }

    /// <summary>A line in a list's place saying that it holds nothing; hidden until an answer leaves the list empty.</summary>
    public static Label EmptyLine(SceneObject parent, string name, RectF rect, string key)
    {
        var label = Ui.Label(parent, name, rect, Localization.Get(key), 20f, TextAlign.Center);
        label.Color = ShellUi.TextDim;
        label.SceneObject.SetActive(false);
        return label;
    }

    /// <summary>Fills rows 0 .. n-1 with the entries and hides the rest.</summary>
    public static void Fill<TRow, TEntry>(IReadOnlyList<TRow> rows, IReadOnlyList<TEntry>? entries, Action<TRow, TEntry> set) where TRow : Component
    {
        int count = entries?.Count ?? 0;
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i < count;
            if (shown) set(rows[i], entries![i]);
            rows[i].SceneObject.SetActive(shown);
        }
    }

    /// <summary>As <see cref="Fill{TRow, TEntry}"/>, and <paramref name="empty"/> shows exactly when no entry came.</summary>
    public static void Fill<TRow, TEntry>(IReadOnlyList<TRow> rows, IReadOnlyList<TEntry>? entries, Label? empty, Action<TRow, TEntry> set) where TRow : Component
    {
        Fill(rows, entries, set);
        empty?.SceneObject.SetActive(entries is not { Count: > 0 });
    }
}
