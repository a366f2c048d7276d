namespace Tamberlyn.Game.Stage;

/// <summary>
/// The sounds of the stage cycle: a theme's music, the loot lines' gold and item sounds, the hurdle's new-stage sound,
/// the new hero's showcase sound and the party's footsteps. The sound service implements it; without a sound device it
/// plays nothing, but still keeps track of what it was asked.
/// </summary>
public interface IStageSounds
{
    /// <summary>The player's sound switch: while off the units' volumes are not worked out.</summary>
    bool IsSoundOn { get; }

    /// <summary>Switches the background music to <paramref name="clipName"/> (a theme's music).</summary>
    void PlayBGM(string clipName);

    void PlayGoldSound();
    void PlayItemFxSound();
    void PlayNewStage();
    void PlayNewCharacter();

    /// <summary>The party's footsteps loop while any living hero walks.</summary>
    void ToggleFootStepSound(bool isAnyMoving);
}

/// <summary>The backdrop of one theme: a background per variant, its front tiles, ground-tile look, ambient particles and music.</summary>
public sealed class BackgroundSet
{
    public string Name = "";
    /// <summary>One background per variant (index = variant).</summary>
    public Tamberlyn.Engine.SceneObject?[] Backgrounds = [];
    public Tamberlyn.Engine.SceneObject?[] TileFronts = [];
    public BackgroundMaterial? TileMaterial;
    public Tamberlyn.Engine.SceneObject? TileParticle;
    /// <summary>The music clip's name.</summary>
    public string Music = "";

    /// <summary>Each background active exactly when its index is <paramref name="offset"/>; fronts and particles follow <paramref name="value"/>.</summary>
    public void SetActive(bool value, int offset)
    {
        for (var i = 0; i < Backgrounds.Length; i++) Backgrounds[i]?.SetActive(i == offset);
        for (var i = 0; i < TileFronts.Length; i++) TileFronts[i]?.SetActive(value);
        TileParticle?.SetActive(value);
    }
}
