using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

public sealed class EconomySceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamberlyn-econ-scene-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public EconomySceneTests()
    {
        Directory.CreateDirectory(_folder);
        ContentPaths.Reset();
        ContentPaths.DataFolder = _folder;
        SaveStore.ResetDefault();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        EconomyLinks.Find<AdRewardManager>()?.ReleaseVideoService();
        _host.Dispose();
        CurrencyBar.StoreRedirect = null;
        SaveStore.ResetDefault();
        ContentPaths.Reset();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_scene_shows_the_box_tab_of_the_store_and_reveals_cards_over_it()
    {
        EconomyScene.Register();
        SceneManager.LoadScene(EconomyScene.Name);
        _host.RunFrames(150);
        var store = EconomyLinks.Find<StoreManager>()!;
        Assert.True(store.IsVisible);
        Assert.Equal("Gacha", store.ActiveTab);
        var reveal = EconomyLinks.Find<GachaPopupManager>()!;
        Assert.True(reveal.IsVisible);
        Assert.Equal(0, reveal.ResultCount);
        Assert.True(reveal.IsCloseInteractable);
    }
}
