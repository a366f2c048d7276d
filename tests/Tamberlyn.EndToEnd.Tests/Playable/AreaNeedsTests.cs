using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The heroes, economy and social screens of "main" after a real login hold the neighbours the composition
/// registered. Their needs are optional (a screen built alone runs without a tutorial or a connection), so the
/// composition check passes over them; here none may have started before the composition and kept nothing.
/// </summary>
public sealed class AreaNeedsTests : IDisposable
{
    private static readonly string[] Areas = ["Tamberlyn.Game.Heroes", "Tamberlyn.Game.Economy", "Tamberlyn.Game.Social"];

    // What the widgets and helpers of these areas look up when they are used, rather than state as a need.
    private static readonly Type[] LookedUp =
    [
        typeof(IStoreRedirect), typeof(IItemFxSound), typeof(ITabMenu), typeof(IBattleModeCheck), typeof(SharedData.StageClearInfoObscured),
    ];

    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void After_the_login_every_neighbour_of_the_heroes_economy_and_social_screens_is_the_one_main_registered()
    {
        play.ToBattle();
        var services = GameEngine.Current.Services;
        var registered = services.Registrations.ToDictionary(r => r.Key, r => r.Value);
        var wrong = new List<string>();
        var resolved = services.Resolved.ToHashSet();
        var needs = 0;
        foreach (var component in SceneObject.FindObjectsOfType<Behaviour>(includeInactive: true))
        {
            if (!Areas.Any(a => component.GetType().Namespace?.StartsWith(a, StringComparison.Ordinal) == true)) continue;
            foreach (var need in DependencyContainer.NeedsOf(component.GetType()))
            {
                needs++;
                var name = component.GetType().Name + "." + need.Member.Name;
                if (!registered.TryGetValue(need.Type, out var service)) wrong.Add(name + ": nothing registered as " + need.Type.Name);
                else if (resolved.Contains(component) && !ReferenceEquals(need.ValueOn(component), service))
                    wrong.Add(name + ": holds " + (need.ValueOn(component)?.GetType().Name ?? "nothing"));
            }
        }
        Assert.True(needs >= 10, "only " + needs + " needs found");
        Assert.Empty(wrong.Distinct());
        Assert.Empty(LookedUp.Where(t => !registered.ContainsKey(t)).Select(t => t.Name));
        Assert.Same(play.Net.StageClearInfo, registered[typeof(SharedData.StageClearInfoObscured)]);
    }
}
