using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// A material of the battlefield's backdrop: a named look (the theme's tile art) and the offset its main texture is
/// drawn with. The backdrop view reads both.
/// </summary>
public sealed class BackgroundMaterial(string name)
{
    public string Name { get; } = name;

    /// <summary>The background theme whose look the material carries.</summary>
    public int Theme { get; init; }

    /// <summary>The main texture's offset, in texture widths and heights.</summary>
    public Vector2 MainTextureOffset { get; set; }
}

/// <summary>One tiled piece of the backdrop; the stage start gives it the theme's tile material.</summary>
public sealed class TileBackground : Behaviour
{
    public BackgroundMaterial? Material { get; private set; }

    public void ChangeMaterial(BackgroundMaterial mat) => Material = mat;
}

/// <summary>
/// The backdrop layer whose texture scrolls with the camera. While the party walks it keeps drifting even when the
/// camera stands still; in combat it follows the camera only.
/// </summary>
public sealed class ScrollingUVs : Behaviour
{
    private int _pmOrder = 1000;
    public BackgroundMaterial? bg_layer2_mat;
    public float speed = 0.065f;
    public float xOffset = 0.01f;
    private Vector2 uvOffset;
    private CameraRig? rig;
    private Action<Vector2>? hook;

    public int PMOrder
    {
        get => _pmOrder;
        set => _pmOrder = value;
    }

    public Vector2 UvOffset => uvOffset;

    protected override void Start()
    {
        rig = Camera.Main?.SceneObject.GetComponent<CameraRig>();
        if (rig == null) return;
        hook = PostMove;
        rig.AddAfterMoveHook(_pmOrder, hook);
    }

    protected override void OnDestroy()
    {
        if (rig != null && hook != null) rig.RemoveAfterMoveHook(hook);
    }

    /// <summary>After a camera move of <paramref name="move"/>: the layer's texture moves with it.</summary>
    public void PostMove(Vector2 move)
    {
        if (!(InGameManager.Instance?.IsInCombat ?? false)) move.X = Math.Max(move.X, xOffset);
        uvOffset += move * speed;
        if (bg_layer2_mat != null) bg_layer2_mat.MainTextureOffset = uvOffset;
    }
}
