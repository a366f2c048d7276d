namespace Tamberlyn.Game.UI;

/// <summary>
/// A screen or popup that can stand on the popup stack: shown (true skips the show animation) and closed as if
/// its close button had been pressed. By convention a panel also has <c>HidePopup(bool)</c> and <c>IsVisible</c>;
/// the stack never calls them.
/// </summary>
public interface IPanel
{
    void ShowPopup(bool value);

    void TriggerMenuCloseButton();
}

/// <summary>A panel whose back-key close also takes the panel right below it off the stack (the PvP lobby over its
/// battle panel).</summary>
public interface IPanelWithCompanion : IPanel
{
    IPanel? Companion { get; }
}

/// <summary>
/// The stack of open panels the back key closes from the top (the battle controller keeps it): a panel stands on
/// it while shown.
/// </summary>
public interface IPopupStack
{
    /// <summary>Puts <paramref name="panel"/> on top, unless it already is the top entry.</summary>
    void Push(IPanel panel);

    /// <summary>Takes <paramref name="panel"/> off when it is the top entry; otherwise nothing.</summary>
    void CheckIfPopped(IPanel panel);
}
