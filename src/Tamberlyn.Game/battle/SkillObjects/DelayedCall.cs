using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A routine that waits some seconds of game time and then runs one action: one reusable object per skill object,
/// and its own wait, so a launch allocates nothing. Stopping the owner's routines (its deletion) cancels it.
/// </summary>
internal sealed class DelayedCall(Action action) : CustomWait, IEnumerator
{
    private double deadline;
    private float seconds;
    private bool begun;

    public object Current => this;

    public override bool KeepWaiting => Time.GameTime < deadline - 1e-9;

    /// <summary>Prepares a run that calls the action after <paramref name="delay"/> seconds.</summary>
    public IEnumerator After(float delay)
    {
        seconds = delay;
        begun = false;
        return this;
    }

    public bool MoveNext()
    {
        if (!begun)
        {
            begun = true;
            deadline = Time.GameTime + seconds;
            return true;
        }
        action();
        return false;
    }

    public void Reset() => begun = false;
}
