/*
 * Loads the registered economy scene by name on a bare headless host, without EconomyFixture, and
 * checks that the store is open on its box tab with a finished reveal above it.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.Game.Tests.Economy;

public sealed class EconomySceneTests : IDisposable
{
    private readonly GameDataFolder _data;
    private readonly HeadlessHost _host;

    public EconomySceneTests()
    {
        _host = new HeadlessHost();
        _data = new GameDataFolder("tamberlyn-econ-scene");
    }

    public void Dispose()
    {
        // The lookup may give null when the scene never got as far as registering the manager.
        GameEngine.Current.Services.GetOrNull<AdRewardManager>()?.ReleaseVideoService();
        _host.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_scene_shows_the_box_tab_of_the_store_and_reveals_cards_over_it()
    {
        EconomyScene.Register();
        SceneManager.LoadScene(EconomyScene.Name);
        // At 60 frames a second this is 2.5 seconds, enough for the reveal to run out of results.
        _host.RunFrames(150);
        var store = GameEngine.Current.Services.GetOrNull<StoreManager>()!;
        Assert.True(store.IsVisible);
        Assert.Equal("Gacha", store.ActiveTab);
        var reveal = GameEngine.Current.Services.GetOrNull<GachaPopupManager>()!;
        Assert.True(reveal.IsVisible);
        Assert.Equal(0, reveal.ResultCount);
        Assert.True(reveal.IsCloseInteractable);
    }
}
