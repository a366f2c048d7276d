/*
 * Checks the sound manager: its two saved switches, the music cross-fade, the choice of clips and
 * the rules that keep an effect quiet. The constructor adds the manager, makes two toggles and
 * binds them after one frame, so from then on a change of IsOn reaches the switches. Music uses
 * two sources: a new track fades in on BGMNewAudioSource while BGMCurrentAudioSource fades out,
 * and then the current source takes the track over. Fades are followed by running frames, 60 to
 * the second.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class SoundTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly SoundManager _sound;
    private readonly Toggle _soundToggle, _musicToggle;

    public SoundTests()
    {
        _sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        _soundToggle = Ui.Toggle(_f.Popups, "SoundToggle", new RectF(0, 0, 10, 10), "");
        _musicToggle = Ui.Toggle(_f.Popups, "MusicToggle", new RectF(0, 0, 10, 10), "");
        _f.Host.RunFrame();
        _sound.BindToggles(_soundToggle, _musicToggle);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_first_start_has_both_switches_on_and_saves_them_only_when_the_login_data_is_complete()
    {
        Assert.True(_sound.IsSoundOn && _sound.IsMusicOn);
        Assert.True(_soundToggle.IsOn && _musicToggle.IsOn);
        // The switches read as on before anything is stored. CheckTempButtonClickSoundDisable is
        // what writes both keys, and the click source is enabled after it.
        Assert.False(SaveStore.Default.HasKey(SoundManager.isSoundOnStr));
        _sound.CheckTempButtonClickSoundDisable();
        Assert.True(SaveStore.Default.GetBool(SoundManager.isSoundOnStr));
        Assert.True(SaveStore.Default.GetBool(SoundManager.isMusicOnStr));
        Assert.True(_sound.ButtonClickAudioSource.Enabled);
    }

    [Fact]
    public void The_toggles_drive_and_save_the_switches_and_sound_off_silences_the_effects()
    {
        _soundToggle.IsOn = false;
        _musicToggle.IsOn = false;
        // The default passed is true, so a false result proves that the value was really written;
        // a missing key would fail the test.
        Assert.False(SaveStore.Default.GetBool(SoundManager.isSoundOnStr, true));
        Assert.False(SaveStore.Default.GetBool(SoundManager.isMusicOnStr, true));
        Assert.False(_sound.DeathAudioSource.Enabled);
        Assert.True(_sound.ItemFxAudioSource.Enabled); // not switched: the effect checks the switch itself
        // Music off works through the volume, unlike the death sound, whose source is disabled.
        Assert.Equal(0f, _sound.BGMCurrentAudioSource.Volume);
        _sound.PlayDeathSound();
        _sound.ToggleFootStepSound(true);
        Assert.False(_sound.DeathAudioSource.IsPlaying);
        Assert.False(_sound.FootStepAudioSource.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_takes_two_real_seconds_and_hands_the_new_track_to_the_current_source()
    {
        var first = Audio.GetClip("ThemeA");
        var second = Audio.GetClip("ThemeB");
        // A minute is far longer than the test runs, so neither track can end by itself and be
        // mistaken for a finished fade.
        first.Length = second.Length = 60f;
        _sound.PlayBGM(first);
        // A fade takes 120 frames; the 5 spare ones let the hand-over finish.
        _f.Host.RunFrames(125);
        Assert.Same(first, _sound.BGMCurrentAudioSource.Clip);
        Assert.True(_sound.BGMCurrentAudioSource.IsPlaying);
        Assert.False(_sound.BGMNewAudioSource.IsPlaying);

        Time.TimeScale = 0f; // the fades run on real time
        _sound.PlayBGM(second);
        // One second is half of the fade, so both sources should stand near 0.5, one rising and
        // the other falling.
        _f.Host.RunFrames(60);
        Assert.InRange(_sound.BGMNewAudioSource.Volume, 0.45f, 0.55f);
        Assert.InRange(_sound.BGMCurrentAudioSource.Volume, 0.45f, 0.55f);
        _f.Host.RunFrames(65);
        Assert.Same(second, _sound.BGMCurrentAudioSource.Clip);
        Assert.Equal(1f, _sound.BGMCurrentAudioSource.Volume);
        Assert.False(_sound.BGMNewAudioSource.IsPlaying);
    }

    [Fact]
    public void Music_switched_off_during_a_cross_fade_stays_silent_through_the_hand_over()
    {
        var clip = Audio.GetClip("ThemeC");
        clip.Length = 60f;
        _sound.PlayBGM(clip);
        _f.Host.RunFrames(30);
        // The switch goes off 30 frames into the fade, and the 150 frames below run to 3 s, well
        // past the hand-over. The fade steps and the hand-over both set up volumes, so each has to
        // respect the switch.
        _sound.ToggleMusic(false);
        Assert.Equal(0f, _sound.BGMNewAudioSource.Volume);
        _f.Host.RunFrames(150);
        // The track goes on playing at volume 0, so switching music on again only has to raise the
        // volume.
        Assert.True(_sound.BGMCurrentAudioSource.IsPlaying);
        Assert.Same(clip, _sound.BGMCurrentAudioSource.Clip);
        Assert.Equal(0f, _sound.BGMCurrentAudioSource.Volume);
        _sound.ToggleMusic(true);
        Assert.Equal(1f, _sound.BGMCurrentAudioSource.Volume);
    }

    [Fact]
    public void With_music_off_a_new_track_plays_silently_so_music_on_is_heard_at_once()
    {
        _sound.ToggleMusic(false);
        var clip = Audio.GetClip("ThemeD");
        // No frame runs after this call: with music off there is no fade to wait for, and the
        // track is on the current source at once.
        _sound.PlayBGM(clip);
        Assert.True(_sound.BGMCurrentAudioSource.IsPlaying);
        Assert.Equal(0f, _sound.BGMCurrentAudioSource.Volume);
    }

    /// <summary>
    /// Attack clips count from 0, so Attack1 takes Attack0 and Attack5 takes Attack4. HideModel
    /// stands for the ultimate, which has a clip for speed 1 and one for speed 2; at 0 or 3 the
    /// result is null, as it is for Hit1.
    /// </summary>
    [Theory]
    [InlineData(ESkeletonAnimationType.Attack1, 1f, "Attack0")]
    [InlineData(ESkeletonAnimationType.Attack5, 1f, "Attack4")]
    [InlineData(ESkeletonAnimationType.Run, 1f, "RunFast")]
    [InlineData(ESkeletonAnimationType.Hit1, 1f, null)]
    [InlineData(ESkeletonAnimationType.HideModel, 1f, "Ultimate")]
    [InlineData(ESkeletonAnimationType.HideModel, 2f, "Ultimate2x")]
    [InlineData(ESkeletonAnimationType.HideModel, 0f, null)]
    [InlineData(ESkeletonAnimationType.HideModel, 3f, null)]
    public void An_animation_picks_its_clip_and_the_ultimate_follows_the_game_speed(ESkeletonAnimationType animation, float timeScale, string? clip)
    {
        var set = TempSoundSet.Named(ECharacterType.Actor_Wa);
        var chosen = SoundManager.AnimationClip(set, animation, timeScale);
        Assert.Equal(clip == null ? null : "Actor_Wa_" + clip, chosen?.Name);
    }

    [Fact]
    public void A_second_death_while_the_first_still_sounds_is_not_played_again()
    {
        _sound.PlayDeathSound();
        // Six frames move the playing position above 0, so a restart by the second call would show
        // as a jump back to 0.
        _f.Host.RunFrames(6);
        var position = _sound.DeathAudioSource.Time;
        Assert.True(position > 0f);
        _sound.PlayDeathSound();
        Assert.Equal(position, _sound.DeathAudioSource.Time);
    }

    [Fact]
    public void The_footsteps_keep_looping_while_the_party_walks_and_pause_when_it_stops()
    {
        // With a clip of one second, 30 frames bring the position to about 0.5. The switch is set
        // again in each frame, and restarting there would hold the position near 0.
        _sound.FootStepSound.Length = 1f;
        for (var i = 0; i < 30; i++)
        {
            _sound.ToggleFootStepSound(true);
            _f.Host.RunFrame();
        }
        Assert.InRange(_sound.FootStepAudioSource.Time, 0.45f, 0.55f); // never restarted
        _sound.ToggleFootStepSound(false);
        // Paused rather than stopped, so the loop keeps its position.
        Assert.True(_sound.FootStepAudioSource.IsPaused);
    }

    [Fact]
    public void Sleep_mode_blocks_every_effect_and_the_music_switch()
    {
        _f.Igm.SleepMode = true;
        _sound.PlayDeathSound();
        _sound.PlayBGM(Audio.GetClip("ThemeE"));
        Assert.False(_sound.DeathAudioSource.IsPlaying);
        Assert.False(_sound.BGMNewAudioSource.IsPlaying);
        // Sleep mode is still on here, yet PauseBGM leaves the current source at volume 0 and
        // ResumeBGM brings it back to 1.
        _sound.PauseBGM();
        Assert.Equal(0f, _sound.BGMCurrentAudioSource.Volume);
        _sound.ResumeBGM();
        Assert.Equal(1f, _sound.BGMCurrentAudioSource.Volume);
    }

    [Fact]
    public void A_type_laid_out_twice_keeps_its_first_set_and_a_type_without_a_set_is_silent()
    {
        using var log = new LogCapture();
        var first = TempSoundSet.Named(ECharacterType.Slime_Red);
        // The second set for the same type is reported with one error and dropped; the clip
        // compared at the end shows that the first set stayed.
        _sound.IndexSoundSets([first, TempSoundSet.Named(ECharacterType.Slime_Red)]);
        Assert.Equal(1, log.Count(LogLevel.Error, "Check Slime_Red"));
        Assert.True(_sound.HasSoundSet(ECharacterType.Slime_Red));

        var source = Audio.CreateSource("unit");
        // Nothing was indexed for this type, so the call returns without touching the source.
        _sound.PlayBossRunSound(ECharacterType.Actor_Ro, source);
        Assert.False(source.IsPlaying);
        _sound.PlayBossRunSound(ECharacterType.Slime_Red, source);
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Same(first.RunBossSound, source.Clip);
    }
}
