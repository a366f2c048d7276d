using System.Collections;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage;

// The battle camera: the rig on the main camera follows the party (its targets are the living heroes), a stage start
// puts it at the start of the field, and the third won wave zooms in and stops the shake that the battle presentation
// plays on the rig. The battle reads where the rig holds the camera (without its shake) as the camera position its
// target choice uses. A scene without a camera rig (unit tests) follows the party's middle directly.
public sealed partial class InGameManager
{
    /// <summary>Where the stage start puts the camera.</summary>
    public static readonly Vector2 CameraStartPosition = new(0f, 1.5f);
    /// <summary>The rig's horizontal offset in player-versus-player fights, a fraction of the view's width.</summary>
    public const float PvPCameraHorizontalOffset = 0.05f;
    public const float CameraHorizontalSmoothness = 0.15f;
    public const float ForwardFocusSpeedMultiplier = 0.5f;

    private CameraRig? cameraRig;
    private SceneObject? startPoint;
    private SceneObject? endPoint;
    private Action<Vector2>? cameraMoved;

    private void ReadCameraPosition()
    {
        if (cameraRig == null) return;
        var rest = cameraRig.RestPosition;
        CameraPosition = new Vector3(rest.X, rest.Y, CameraPosition.Z);
    }

    /// <summary>The rig on the main camera, or null when the scene has none.</summary>
    public CameraRig? CameraRig
    {
        get
        {
            if (cameraRig is { SceneObject.IsDestroyed: false }) return cameraRig;
            cameraRig = Camera.Main?.SceneObject.GetComponent<CameraRig>();
            // Every move of the rig tells the battle where the camera now stands (its shake left out).
            cameraRig?.AddAfterMoveHook(int.MinValue, cameraMoved ??= _ => ReadCameraPosition());
            return cameraRig;
        }
    }

    /// <summary>The start of the field: the camera's only target while a stage is set up.</summary>
    public Transform StartPoint => (startPoint ??= new SceneObject("StartPoint", SceneObject)).Transform;

    /// <summary>The end of the field, moved ahead at every normal stage start.</summary>
    public Transform EndPoint => (endPoint ??= new SceneObject("EndPoint", SceneObject)).Transform;

    /// <summary>Turns the rig on or off (a lost fight stops it; the next stage and the settings screen turn it on).</summary>
    public void SetCameraRigEnabled(bool value)
    {
        if (CameraRig is { } rig) rig.Enabled = value;
    }

    /// <summary>Puts the camera at the start of the field with the start point as its only target; one frame later the follow eases in.</summary>
    private IEnumerator forceCameraToMove()
    {
        var rig = CameraRig;
        if (rig == null)
        {
            CameraPosition = new Vector3(CameraStartPosition, 0f);
            yield return null;
            yield break;
        }
        rig.Enabled = true;
        rig.RemoveAllTargets();
        rig.HorizontalOffset = gameMode == GameMode.PvP ? PvPCameraHorizontalOffset : 0f;
        rig.HorizontalSmoothness = 0f;
        rig.AddTarget(StartPoint, 1f, 1f);
        rig.ForwardFocus = true;
        rig.MoveCameraInstantly(CameraStartPosition);
        ReadCameraPosition();
        yield return null;
        rig.HorizontalSmoothness = CameraHorizontalSmoothness;
    }

    /// <summary>
    /// The party stands again after a lost fight (the world raid's retry): the camera follows every living hero once
    /// more, as it does after the placement.
    /// </summary>
    public void FollowPartyAgain()
    {
        CameraFollowStopped = false;
        var heroes = epm.Players;
        for (var i = 0; i < heroes.Count; i++)
            if (!heroes[i].IsDead && CameraRig is { } rig && !rig.HasTarget(heroes[i].Transform)) AddCameraTarget(heroes[i]);
        SetCameraRigEnabled(true);
    }

    /// <summary>A placed hero becomes a camera target (the party's middle is where the camera looks).</summary>
    private void AddCameraTarget(EntityBase unit) => CameraRig?.AddTarget(unit.Transform, 1f, 1f, new Vector2(CameraLead, 0f));

    /// <summary>Sets the camera's size to <paramref name="from"/> at once, then eases it to <paramref name="to"/>.</summary>
    public void ZoomCamera(float from, float to, float delay, float seconds)
    {
        if (Camera.Main is not { } camera) return;
        Tweens.Kill(camera);
        camera.OrthographicSize = from;
        if (seconds > 0f && to != from) camera.TweenOrthographicSize(to, seconds).SetDelay(delay).SetEase(Ease.InOutQuad);
        else camera.OrthographicSize = to;
    }

    /// <summary>The third won wave: the shake stops where it is.</summary>
    private void DisableCameraShake()
    {
        if (CameraRig is { } rig) rig.Shaker.States.Enabled = false;
    }

    /// <summary>
    /// Frame pass: the rig follows its targets in its own late update; here the dead leave its targets. Without a rig the camera looks at the living heroes' middle, a little ahead.
    /// </summary>
    private void FollowParty()
    {
        var heroes = epm.Players;
        var rig = CameraRig;
        if (rig != null)
        {
            for (var i = 0; i < heroes.Count; i++)
                if (heroes[i].IsDead) rig.RemoveTarget(heroes[i].Transform);
            if (CameraFollowStopped && rig.Enabled) rig.Enabled = false;
            return;
        }
        float sum = 0;
        var n = 0;
        for (var i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].IsDead) continue;
            sum += heroes[i].Transform.Position.X;
            n++;
        }
        if (n == 0) return;
        CameraPosition = new Vector3(sum / n + CameraLead, CameraPosition.Y, CameraPosition.Z);
        if (Camera.Main is { } camera)
        {
            var p = camera.Transform.Position;
            camera.Transform.Position = new Vector3(CameraPosition.X, CameraPosition.Y, p.Z);
        }
    }
}
