namespace Tamberlyn.Game.Stage;

/// <summary>
/// Which background a normal stage shows: the theme changes every <see cref="StageCountToChangeTheme"/> stages and
/// its two variants alternate stage by stage; themes repeat after the last background set. The map type of the
/// monster sets is theme × 2 + variant.
/// </summary>
public static class StageTheme
{
    public const int StageCountToChangeTheme = 30;

    public static (int Theme, int Variant) ForStage(int currentStage, int backgroundSetCount)
    {
        int stage = Math.Max(0, currentStage);
        int theme = stage / StageCountToChangeTheme;
        int variant = stage % StageCountToChangeTheme % 2;
        return (Wrap(theme, backgroundSetCount), variant);
    }

    /// <summary>A side mode's map type, wrapped like the normal themes so a bad table row cannot pick a set that is not there.</summary>
    public static (int Theme, int Variant) ForMapType(int mapType, int backgroundSetCount)
    {
        int map = Math.Max(0, mapType);
        return (Wrap(map / 2, backgroundSetCount), map % 2);
    }

    public static int MapType(int theme, int variant) => theme * 2 + variant;

    /// <summary>The eight background themes, in map-type order.</summary>
    public static readonly string[] Names = ["Forest", "Desert", "Cave", "GloomyForest", "Cemetery", "Ruins", "InsideTemple", "SnowMountain"];

    public static string NameOf(int theme) => Names[Wrap(Math.Max(0, theme), Names.Length)];

    /// <summary>The music clip of a theme ("BGM_Forest" ...).</summary>
    public static string MusicOf(int theme) => "BGM_" + NameOf(theme);

    private static int Wrap(int theme, int count) => count > 0 ? theme % count : 0;
}
