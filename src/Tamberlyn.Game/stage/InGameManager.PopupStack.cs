using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

// The popup stack and the back key. Every open screen stands on the stack; the back key closes the topmost one,
// and with nothing open it asks whether to quit.
public sealed partial class InGameManager : Singleton<InGameManager>, IPopupStack
{
    // Last in, first out. A list, so that a panel can take out its own entry wherever it stands.
    private readonly List<IPanel> uiStacks = new(16);

    public int StackCount => uiStacks.Count;

    public IPanel? TopPanel => uiStacks.Count > 0 ? uiStacks[^1] : null;

    /// <summary>Puts <paramref name="panel"/> on top, unless it already is the top entry.</summary>
    public void Push(IPanel panel)
    {
        if (uiStacks.Count > 0 && ReferenceEquals(uiStacks[^1], panel)) return;
        uiStacks.Add(panel);
    }

    /// <summary>Takes <paramref name="panel"/> off when it is the top entry; otherwise nothing.</summary>
    public void CheckIfPopped(IPanel panel)
    {
        if (uiStacks.Count > 0 && ReferenceEquals(uiStacks[^1], panel)) uiStacks.RemoveAt(uiStacks.Count - 1);
    }

    /// <summary>Takes the top entry off, whatever it is.</summary>
    public void PopForced()
    {
        if (uiStacks.Count > 0) uiStacks.RemoveAt(uiStacks.Count - 1);
    }

    /// <summary>Takes the uppermost entry of <paramref name="panel"/> off wherever it stands; false when it has none.</summary>
    public bool RemoveFromStack(IPanel panel)
    {
        for (var i = uiStacks.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(uiStacks[i], panel)) continue;
            uiStacks.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool IsOnStack(IPanel panel)
    {
        for (var i = 0; i < uiStacks.Count; i++)
            if (ReferenceEquals(uiStacks[i], panel)) return true;
        return false;
    }

    public void ClearUIStack() => uiStacks.Clear();

    /// <summary>A diagnostic hook panels call after hiding; it does nothing.</summary>
    public void PrintStack() { }

    /// <summary>The back key: closes the top panel through its close button, or opens the quit alert when nothing is open.</summary>
    public void Pop()
    {
        if (uiStacks.Count == 0)
        {
            InGameQuitAlertManager.Instance?.ShowPopup(false);
            return;
        }
        var top = uiStacks[^1];
        uiStacks.RemoveAt(uiStacks.Count - 1);
        top.TriggerMenuCloseButton();
        if (uiStacks.Count == 0) return;
        if (top is IPanelWithCompanion { Companion: { } below } && ReferenceEquals(uiStacks[^1], below))
            uiStacks.RemoveAt(uiStacks.Count - 1);
    }

    /// <summary>The quit alert pauses and resumes by writing the time scale and the paused flag itself.</summary>
    internal void SetPausedByAlert(bool paused)
    {
        if (pauseHolds > 0)
        {
            pausedBeneathHold = paused;
            return;
        }
        isPaused = paused;
        Time.TimeScale = paused ? 0f : gameSpeed;
    }
}
