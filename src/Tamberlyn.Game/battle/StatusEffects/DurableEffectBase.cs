using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// One status effect a unit can carry (a stun, a damage buff, a party block ...): a component on the unit's object,
/// one per kind. It is off or on, has a strength (<see cref="Percentage"/>) and a length (<see cref="Duration"/>)
/// counted from its latest application, and runs its own timer in game time, so game speed and pause act on it.
/// </summary>
/// <remarks>
/// The effect ends at its deadline, the latest application plus <see cref="Duration"/>: the timer waits the length,
/// and when a refresh has moved the deadline on, it waits what is left and checks again. A 5 s stun ends at 5 s
/// whatever the frame step; one refreshed at 3 s ends at 8 s. The timer is one reusable object per effect, so
/// applying an effect allocates nothing.
/// </remarks>
public abstract class DurableEffectBase : Behaviour
{
    // Game time is a sum of frame steps: a deadline reached up to this much early counts as reached.
    private const double TimeTolerance = 1e-6;

    private EffectTimer? _timer;

    /// <summary>Seconds the effect lasts, counted from its latest application; 0 when off.</summary>
    public float Duration;

    /// <summary>Strength as a fraction (0.2 is 20 %); 0 when off.</summary>
    public float Percentage;

    /// <summary>Game time of the latest application.</summary>
    public float StartTime;

    /// <summary>Game time of the latest timer check.</summary>
    public float CurrentTime;

    private bool inStatus;

    /// <summary>The effect is on.</summary>
    public bool InStatus
    {
        get => inStatus;
        set
        {
            if (inStatus == value) return;
            inStatus = value;
            Slots?.CountSwitch(value);
        }
    }

    /// <summary>The unit's slots, which count the effects that are on.</summary>
    internal UnitStatusEffects? Slots;

    /// <summary>The unit carrying the effect.</summary>
    protected IStatusHost? entity;

    /// <summary>Shown over the unit when the effect comes on; empty for most kinds.</summary>
    protected string textMessage = "";

    /// <summary>The running timer, if any.</summary>
    protected RoutineHandle checkCoroutine;

    public IStatusHost? Host => entity;

    /// <summary>Remembers the unit; called once by the unit at its creation.</summary>
    public virtual void Initialize(IStatusHost host)
    {
        entity ??= host;
    }

    protected override void Awake()
    {
        // Before the component's first frame: off.
        Duration = 0;
        Percentage = 0;
        InStatus = false;
    }

    /// <summary>Switches the effect on, or refreshes it while it is on.</summary>
    public virtual void SetState(float duration, float percentage)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StartTime = (float)Time.GameTime;
        Duration = Math.Max(Duration, duration);
        Percentage = percentage;
        if (InStatus) return;

        InStatus = true;
        getInToState();
        StartTimer(Duration);
    }

    /// <summary>The kind's entry action, once each time the effect goes from off to on.</summary>
    protected virtual void getInToState()
    {
        if (textMessage.Length > 0) entity?.ShowStatusText(textMessage, StatusTextStyle.Miss, 14, 15);
    }

    /// <summary>Switches the effect off; nothing when it is off.</summary>
    public virtual void ReleaseFromState()
    {
        if (!InStatus) return;
        checkCoroutine.Stop();
        checkCoroutine = default;
        InStatus = false;
        Duration = 0;
        Percentage = 0;
    }

    /// <summary>Game seconds left until the latest application's length runs out.</summary>
    public float GetTimeLeft() => StartTime + Duration - (float)Time.GameTime;

    /// <summary>Starts the timer that ends the effect after <paramref name="time"/> seconds (see the remarks).</summary>
    protected void StartTimer(float time)
    {
        checkCoroutine.Stop();
        _timer ??= new EffectTimer(this);
        checkCoroutine = StartRoutine(_timer.Begin(time));
    }

    /// <summary>One timer check at the end of a wait: true, with the time still left, when the timer goes on.</summary>
    private bool CheckAfterWait(out float next)
    {
        next = 0;
        if (!InStatus) return false;
        double now = Time.GameTime;
        CurrentTime = (float)now;
        double left = (double)StartTime + Duration - now;
        if (left <= TimeTolerance)
        {
            checkCoroutine = default; // this very routine ends; the release must not stop it mid-step
            ReleaseFromState();
            return false;
        }
        next = (float)left;
        return true;
    }

    /// <summary>
    /// The timer routine: wait, check, wait again while refreshed. A reusable enumerator that is also its own
    /// wait, so no object is made per application.
    /// </summary>
    private sealed class EffectTimer(DurableEffectBase effect) : CustomWait, IEnumerator
    {
        private float _waited;
        private double _deadline;
        private bool _begun;

        public object Current => this;

        public override bool KeepWaiting => Time.GameTime < _deadline - TimeTolerance;

        public IEnumerator Begin(float time)
        {
            _waited = time;
            _begun = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_begun)
            {
                if (!effect.CheckAfterWait(out float next)) return false;
                _waited = next;
            }
            _begun = true;
            _deadline = Time.GameTime + _waited;
            return true;
        }

        public void Reset() => _begun = false;
    }
}
