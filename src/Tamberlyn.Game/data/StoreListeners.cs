namespace Tamberlyn.Game.Data;

// The screens and the battlefield the local database tells about changes. Each is plugged in by its owner when it is
// created; until then the store simply has nobody to tell.

/// <summary>A display of the player's name (user page, name change popup, battle header).</summary>
public interface IUserNameDisplay
{
    void SetUserName(string userName);
}

/// <summary>A screen or tab with a notification dot.</summary>
public interface INotificationScreen
{
    /// <summary>Whether the screen is shown right now; a shown screen needs no dot.</summary>
    bool IsVisible { get; }

    void ToggleNotificationIcon(bool on);
}

/// <summary>What the battlefield and the party frames drop when the account is reset.</summary>
public interface IAccountResetListener
{
    /// <summary>Every pooled unit gives its skin model back and forgets its skills.</summary>
    void ReleasePooledUnits();

    /// <summary>The player's and the opponent's pet units are hidden.</summary>
    void HidePets();

    /// <summary>Every party frame is emptied.</summary>
    void ClearPartyFrames();
}

/// <summary>The screens the store reaches, each optional.</summary>
public sealed class StoreListeners
{
    /// <summary>Called in order with the new name whenever the player's name changes.</summary>
    public List<IUserNameDisplay> UserNameDisplays { get; } = new();

    /// <summary>The items button: lit when an item became new or upgradable.</summary>
    public INotificationScreen? ItemScreen { get; set; }

    public INotificationScreen? QuestScreen { get; set; }
    public INotificationScreen? DailyQuestTab { get; set; }
    public INotificationScreen? WeeklyQuestTab { get; set; }
    public INotificationScreen? AchievementScreen { get; set; }

    public List<IAccountResetListener> AccountResetListeners { get; } = new();
}
