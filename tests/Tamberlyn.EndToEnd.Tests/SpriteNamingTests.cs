using Tamberlyn.Engine.Raylib;

namespace Tamberlyn.EndToEnd.Tests;

public sealed class SpriteNamingTests
{
    [Theory]
    [InlineData("hero_archer", true)]
    [InlineData("icons/gold", true)]
    [InlineData("../secret", false)]
    [InlineData("icons/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("icons\\gold", false)]
    [InlineData("c:gold", false)]
    [InlineData("icons//gold", false)]
    [InlineData("", false)]
    public void Only_names_inside_the_art_folder_reach_the_disk(string name, bool safe) =>
        Assert.Equal(safe, ArtFolderSpriteSource.IsSafeName(name));

    [Theory]
    [InlineData("hero_archer", "ARCHER")]
    [InlineData("icons/gold", "GOLD")]
    [InlineData("monster_dragonlord_2", "DRAGO2")]
    [InlineData("stage_1", "STAGE1")]
    [InlineData("12345", "12345")]
    [InlineData("boss_dragonlord", "DRAGON")]
    [InlineData("__", "?")]
    public void A_placeholder_is_labelled_with_the_last_word_of_its_name(string name, string label) =>
        Assert.Equal(label, LabelledCardPlaceholder.LabelOf(name));

    [Fact]
    public void A_placeholder_keeps_its_colour_and_different_names_differ()
    {
        Assert.Equal(LabelledCardPlaceholder.ColourOf("hero_archer"), LabelledCardPlaceholder.ColourOf("hero_archer"));
        Assert.NotEqual(LabelledCardPlaceholder.ColourOf("hero_archer"), LabelledCardPlaceholder.ColourOf("hero_knight"));
    }
}
