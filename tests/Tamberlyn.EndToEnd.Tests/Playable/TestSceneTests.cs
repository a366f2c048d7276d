/*
 * Loads the test scene over a running battle and checks that the old session outlives the first
 * frames, is destroyed by the time the main scene is active, and gives way to a new login.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class TestSceneTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_test_scene_drops_the_old_session_and_the_game_starts_afresh_from_main()
    {
        play.ToBattle();
        var fps = SceneObject.Find(FpsDisplay.LabelName)!.GetComponent<Label>()!;
        Assert.Equal("", fps.Text);
        var old = play.Net;

        SceneManager.LoadScene(TestSceneLoader.SceneName);
        play.RunFrames(5);
        Assert.False(old.SceneObject.IsDestroyed, "the loader waits a second first");

        play.RunUntil(() => SceneManager.ActiveScene.Name == MainScene.Name, "main loaded again");
        Assert.True(old.SceneObject.IsDestroyed);
        // The reference check keeps the old manager from satisfying the wait; login and play must
        // both belong to its successor.
        play.RunUntil(() => play.IsPlaying && NetClientManager.Instance is { IsLoggedIn: true } net && !ReferenceEquals(net, old),
            "a new session back in battle", 60);
    }
}
