using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Moves the camera of its object after everything else has moved (LateUpdate): towards the influence-weighted
/// centre of its targets, with optional smoothing and a forward focus that leads in the direction the targets move,
/// plus the current shake. Headless it runs the same way, so the camera's x is known to the battle.
/// </summary>
public sealed class CameraRig : Behaviour
{
    private readonly struct Target(Transform transform, Vector2 influence, Vector2 offset)
    {
        public readonly Transform Transform = transform;
        public readonly Vector2 Influence = influence;
        public readonly Vector2 Offset = offset;
    }

    private readonly List<Target> _targets = new(8);
    private readonly List<(int Order, Action<Vector2> Hook)> _afterMove = new(2);
    private Vector2 _rest;
    private Vector2 _lastCentre;
    private Vector2 _focus;
    private bool _haveCentre;

    /// <summary>Follows the targets while on (the battle turns it off on a draw or a loss).</summary>
    public bool Follow { get; set; } = true;
    /// <summary>0 jumps to the targets each frame; towards 1 follows more and more slowly.</summary>
    public float HorizontalSmoothness { get; set; }
    public float VerticalSmoothness { get; set; }
    public bool FollowVertical { get; set; }
    /// <summary>Sideways offset as a fraction of the view's width.</summary>
    public float HorizontalOffset { get; set; }
    public bool ForwardFocus { get; set; }
    /// <summary>How far ahead the forward focus leads, in seconds of the targets' motion.</summary>
    public float ForwardFocusSpeedMultiplier { get; set; } = 0.5f;
    public CameraShaker Shaker { get; } = CameraShaker.CreateDefault();

    public int TargetCount => _targets.Count;

    /// <summary>Where the rig holds the camera, before the shake.</summary>
    public Vector2 RestPosition => _rest;

    protected override void Awake() => _rest = new Vector2(Transform.Position.X, Transform.Position.Y);

    public void AddTarget(Transform target, float horizontalInfluence = 1f, float verticalInfluence = 1f, Vector2 offset = default)
    {
        RemoveTarget(target);
        _targets.Add(new Target(target, new Vector2(horizontalInfluence, verticalInfluence), offset));
    }

    public bool RemoveTarget(Transform target)
    {
        for (var i = 0; i < _targets.Count; i++)
        {
            if (_targets[i].Transform != target) continue;
            _targets.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool HasTarget(Transform target)
    {
        foreach (var t in _targets) if (t.Transform == target) return true;
        return false;
    }

    public void RemoveAllTargets() => _targets.Clear();

    /// <summary>Puts the camera at <paramref name="position"/> at once.</summary>
    public void MoveCameraInstantly(Vector2 position)
    {
        var delta = position - _rest;
        _rest = position;
        _haveCentre = false;
        _focus = Vector2.Zero;
        Apply(delta);
    }

    /// <summary>Called after every move of the rig with that move's change; lower orders first.</summary>
    public void AddAfterMoveHook(int order, Action<Vector2> hook)
    {
        var i = 0;
        while (i < _afterMove.Count && _afterMove[i].Order <= order) i++;
        _afterMove.Insert(i, (order, hook));
    }

    public void RemoveAfterMoveHook(Action<Vector2> hook) => _afterMove.RemoveAll(h => h.Hook == hook);

    public void Shake(string name) => Shaker.Shake(name);

    protected override void LateUpdate()
    {
        Shaker.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        var before = _rest;
        if (Follow && TryCentre(out var centre))
        {
            var dt = Time.DeltaTime;
            if (ForwardFocus && _haveCentre && dt > 0f)
            {
                var velocity = (centre - _lastCentre) / dt;
                _focus = Vector2.Lerp(_focus, velocity * ForwardFocusSpeedMultiplier, 0.1f);
            }
            else if (!ForwardFocus) _focus = Vector2.Zero;
            _lastCentre = centre;
            _haveCentre = true;
            var camera = GetComponent<Camera>();
            var viewWidth = camera != null ? camera.OrthographicSize * 2f * View.ScreenWidth / View.ScreenHeight : 0f;
            var goal = centre + new Vector2(_focus.X + HorizontalOffset * viewWidth, 0);
            _rest.X = Smooth(_rest.X, goal.X, HorizontalSmoothness);
            if (FollowVertical) _rest.Y = Smooth(_rest.Y, goal.Y, VerticalSmoothness);
        }
        Apply(_rest - before);
    }

    private static float Smooth(float from, float to, float smoothness) =>
        smoothness <= 0f ? to : from + (to - from) * (1f - Math.Clamp(smoothness, 0f, 0.99f));

    private void Apply(Vector2 delta)
    {
        var shake = Shaker.Offset;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(_rest.X + shake.X, _rest.Y + shake.Y, z);
        if (delta == Vector2.Zero) return;
        for (var i = 0; i < _afterMove.Count; i++) _afterMove[i].Hook(delta);
    }

    private bool TryCentre(out Vector2 centre)
    {
        centre = default;
        float wx = 0, wy = 0;
        float x = 0, y = 0;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.Transform.SceneObject.IsDestroyed) continue;
            var p = t.Transform.Position;
            x += (p.X + t.Offset.X) * t.Influence.X;
            y += (p.Y + t.Offset.Y) * t.Influence.Y;
            wx += t.Influence.X;
            wy += t.Influence.Y;
        }
        if (wx <= 0f) return false;
        centre = new Vector2(x / wx, wy > 0 ? y / wy : _rest.Y);
        return true;
    }
}

/// <summary>Named timed states on an object (a flash, a shake), advanced every frame.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorStates States { get; } = new();

    public void Play(string state, float normalizedTime = 0f) => States.Play(state, normalizedTime);

    protected override void Update() => States.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
}
