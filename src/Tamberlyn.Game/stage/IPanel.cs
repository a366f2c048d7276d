namespace Tamberlyn.Game.Stage;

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
