using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// One floating combat text of a unit's own text pool: a damage number, "Miss" or "Block", shown for half a second
/// of game time above the unit and then handed back to the unit. A number is kept as a number; its text is made
/// only when something draws it, so a headless battle formats nothing.
/// </summary>
public sealed class TextEffect : Behaviour
{
    public const float LifeTime = 0.5f;

    private string? text;
    private double amount = double.NaN;
    private string? formatted;
    // The amount's characters, written once per play for the view (a number drawn every frame makes no string).
    private readonly char[] chars = new char[64];
    private int charCount = -1;

    /// <summary>Remaining life in seconds.</summary>
    public float startTime = 1f;

    public ETextType Kind { get; internal set; }
    public EntityBase? Owner { get; internal set; }
    public float FontSize { get; private set; }
    public bool IsActive { get; private set; }

    /// <summary>What the text shows: the given text, or the amount in the big-number notation.</summary>
    public string DisplayText
    {
        get
        {
            if (text != null) return text;
            if (double.IsNaN(amount)) return "";
            return formatted ??= NumberFormatter.ToBigNumber(amount, "#.##");
        }
    }

    /// <summary>What the text shows, without making a string of an amount.</summary>
    public ReadOnlySpan<char> ShownChars
    {
        get
        {
            if (text != null) return text;
            if (double.IsNaN(amount)) return [];
            if (charCount < 0) charCount = NumberFormatter.WriteBigNumber(amount, "#.##", chars);
            return chars.AsSpan(0, charCount);
        }
    }

    /// <summary>How many times the text has been played: a view tells a new showing of a pooled text by it.</summary>
    public int Plays { get; private set; }

    public void PlayTextEffect(string value, float fontSize)
    {
        text = value;
        amount = double.NaN;
        formatted = null;
        charCount = -1;
        play(fontSize);
    }

    /// <summary>Shows an amount (formatted only when drawn).</summary>
    public void PlayTextEffect(double value, float fontSize)
    {
        text = null;
        amount = value;
        formatted = null;
        charCount = -1;
        play(fontSize);
    }

    private void play(float fontSize)
    {
        Plays++;
        startTime = LifeTime;
        IsActive = true;
        FontSize = fontSize;
    }

    /// <summary>Advances the text by the frame time; at the end of its life it returns to its unit.</summary>
    public void CustomUpdate(float deltaTime)
    {
        startTime -= deltaTime;
        if (startTime <= 0f) Owner?.PutTextObject(this);
    }

    /// <summary>Hides the text and queues it again (done by the unit).</summary>
    internal void Delete()
    {
        IsActive = false;
        text = null;
        amount = double.NaN;
        formatted = null;
    }

    public override string ToString() => Kind.ToString() + " " + DisplayText + " (" + startTime.ToString("0.00", CultureInfo.InvariantCulture) + ")";
}
