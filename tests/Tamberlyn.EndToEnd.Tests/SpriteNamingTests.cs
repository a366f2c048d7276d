/*
 * Checks that a sprite name is accepted only as a plain relative path with forward slashes, and
 * that parent steps, rooted paths, backslashes, colons, empty segments and empty names are
 * refused.
 */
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
}
