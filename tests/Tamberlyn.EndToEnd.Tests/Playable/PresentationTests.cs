using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// What the composed game shows and plays around its battles, headless: no sound device, so the audio layer only
/// records what it was asked to play.
/// </summary>
public sealed class PresentationTests : IDisposable
{
    private readonly Play play;
    private readonly RecordingAudioBackend audio = new();
    private readonly LogCapture log = new();

    public PresentationTests()
    {
        // The sound switches of this run's own data folder (on), not those an earlier test of the process saved.
        SaveStore.ResetDefault();
        play = new Play();
        Audio.Backend = audio;
    }

    public void Dispose()
    {
        log.Dispose();
        play.Dispose();
        Audio.Reset();
    }

    private int Played(string source, string clip) => audio.Requests.Count(r => r.Source == source && r.Clip == clip);

    [Fact]
    public void The_first_stage_shows_the_forest_with_its_music_and_camera_and_every_kills_gold_line_rings_a_coin()
    {
        play.ToBattle();
        var igm = play.Battle;

        // Stage 1 (index 0): the forest's first background, its ground tile and its music.
        Assert.Equal((0, 0), (igm.ShownTheme, igm.ShownThemeOffset));
        var forest = igm.BackgroundSets[0];
        Assert.True(forest.Backgrounds[0]!.ActiveSelf);
        Assert.False(forest.Backgrounds[1]!.ActiveSelf);
        Assert.All(igm.BackgroundSets.Skip(1), set => Assert.All(set.Backgrounds, b => Assert.False(b!.ActiveSelf)));
        Assert.Same(forest.TileMaterial, SceneObject.FindObjectOfType<TileBackground>()!.Material);
        Assert.Equal(1, Played("BGMNew", StageTheme.MusicOf(0)));

        // The camera follows the party from the start of the field.
        play.RunUntil(() => !igm.IsStartingStage, "the stage handed over");
        var rig = igm.CameraRig!;
        Assert.False(rig.HasTarget(igm.StartPoint));
        Assert.All(play.Units.Players, hero => Assert.True(rig.HasTarget(hero.Transform)));
        Assert.Equal(0f, rig.HorizontalOffset);

        // The walking party's footsteps loop.
        Assert.True(Played("FootStep", "FootStep") >= 1);

        // Each kill's gold line comes with the coin sound on the item-effect source.
        var lines = new List<string>();
        play.RunUntil(() =>
        {
            for (var i = 0; i < igm.LootLines.Count; i++)
                if (igm.LootLines.LineText(i) is { Length: > 0 } text && !lines.Contains(text)) lines.Add(text);
            return Played("ItemFx", "Coin") >= 2;
        }, "two kills' gold lines", 60);
        Assert.Contains(lines, l => l.StartsWith('+'));
        Assert.All(audio.Requests.Where(r => r.Clip == "Coin"), r => Assert.True(r.OneShot));

        // No key the game asked for was missing from its language.
        Assert.Equal(0, log.Count(LogLevel.Warning, "No text for the key"));
    }

    [Fact]
    public void Clearing_the_hurdle_rings_the_new_stage_sound_and_the_next_theme_brings_its_own_backdrop()
    {
        play.ToBattle();
        var user = play.Net.Database!.UserData.UserId;
        // Stage 100 (index 99) is the account's hurdle; the operator puts the account there and it logs in again.
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", user, "99"]));
        play.RunUntil(() => play.Battle.CurrentStage == 99 && HeadlessGameIsPlaying(), "the relogin at stage 100", 60);
        Assert.Equal((3, 1), (play.Battle.ShownTheme, play.Battle.ShownThemeOffset));
        Assert.Equal(1, Played("BGMNew", StageTheme.MusicOf(3)));

        var started = -1;
        play.Battle.StageStarted += stage => started = stage;
        new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;
        play.RunUntil(() => Played("ButtonClickBerserk", "NewStage") > 0, "the hurdle cleared", 120);
        play.RunUntil(() => started == 100, "stage 101 under way", 60);
        // Stage 101: the same theme's other background; the music plays on.
        Assert.Equal((3, 0), (play.Battle.ShownTheme, play.Battle.ShownThemeOffset));
        Assert.True(play.Battle.BackgroundSets[3].Backgrounds[0]!.ActiveSelf);
        Assert.Equal(1, Played("BGMNew", StageTheme.MusicOf(3)));
    }

    private bool HeadlessGameIsPlaying() => play.IsPlaying && !play.Battle.IsStartingStage;
}
