using System.Reflection;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class SeamShapeTests
{
    // A member with a body in an interface would let a screen that forgets it compile and do nothing.
    [Fact]
    public void No_interface_of_the_game_gives_its_members_a_default_body()
    {
        var withBodies = typeof(ShellBootstrap).Assembly.GetTypes()
            .Where(t => t.IsInterface)
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsAbstract)
                .Select(m => t.Name + "." + m.Name))
            .ToList();
        Assert.Empty(withBodies);
    }

    // Every stand-in for a missing screen is marked, so the composition test can tell it from the game's own.
    [Fact]
    public void Every_headless_stand_in_is_marked_and_named_as_one()
    {
        var standIns = typeof(ShellBootstrap).Assembly.GetTypes().Where(t => t.Name.StartsWith("Headless", StringComparison.Ordinal) && t.IsClass).ToList();
        Assert.NotEmpty(standIns);
        Assert.All(standIns, t => Assert.True(typeof(IHeadless).IsAssignableFrom(t), t.Name));
    }
}
