/*
 * Runs real stage starts and checks what the player sees and hears: the one visible backdrop, the
 * music calls, and the camera rig's settings and targets. The constructor gives the game manager a
 * camera, the backdrop sets and a recording sound object before InitTiles. A test then calls
 * Prepare for a side mode's data and Start, which returns only when the stage start has finished.
 * The remaining tests cover the zoom after a won stage, the camera when heroes fall, and volume
 * updates.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;

namespace Tamberlyn.Game.Tests.Modes;

/// <summary>What a stage start shows and plays in each mode: the backdrop of its theme, the theme's music, the camera rig.</summary>
public sealed class StageStartPresentationTests : ModesTestBase
{
    /// <summary>
    /// Music and effects go into one list in call order, so the exact comparisons below also fail
    /// on an extra sound. Footsteps are left out because they would add entries that say nothing
    /// about the stage start.
    /// </summary>
    private sealed class Sounds : IStageSounds
    {
        public readonly List<string> Calls = new();
        public bool IsSoundOn => true;
        public void PlayBGM(string clipName) => Calls.Add(clipName);
        public void PlayGoldSound() => Calls.Add("gold");
        public void PlayItemFxSound() => Calls.Add("item");
        public void PlayNewStage() => Calls.Add("newstage");
        public void PlayNewCharacter() => Calls.Add("newcharacter");
        public void ToggleFootStepSound(bool isAnyMoving) { }
    }

    private readonly Sounds sounds = new();
    private readonly Camera camera;
    private readonly CameraRig rig;
    private readonly BattleBackdrop backdrop;

    /// <summary>
    /// Sets and sounds are assigned before InitTiles so that the tiles are set up against this
    /// backdrop. The rig sits on the camera's own object, which is how the tests reach both.
    /// </summary>
    public StageStartPresentationTests()
    {
        camera = new SceneObject("Main Camera").AddComponent<Camera>();
        rig = camera.SceneObject.AddComponent<CameraRig>();
        backdrop = BattleBackdrop.Build();
        Igm.BackgroundSets = backdrop.Sets;
        Igm.Sounds = sounds;
        Igm.InitTiles();
        Host.RunFrame();
    }

    private void Start(GameMode mode, bool skipCameraTransition = false)
    {
        Igm.StartNewStage(mode, false, skipCameraTransition);
        // The start runs over many frames, so checks made right after StartNewStage would see it
        // half done. The wait is bounded and fails with a message instead of hanging.
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 900), "the stage start did not finish");
    }

    /// <summary>
    /// Keeps the base relation's monster sets and changes only the map type, so the fight stays the
    /// same and only the theme differs.
    /// </summary>
    private MapMonsterRelation Map(int mapType) => new()
    {
        MapType = mapType, MainSet = Relation.MainSet, SideSet = Relation.SideSet, BossSet = Relation.BossSet, HurdleBossSet = Relation.HurdleBossSet,
    };

    /// <summary>
    /// Has to run before Start, which reads this data. Normal has no case because it takes its
    /// theme from CurrentStage, and PvP ignores mapType: it only needs an opponent.
    /// </summary>
    private void Prepare(GameMode mode, int mapType)
    {
        switch (mode)
        {
            case GameMode.DailyDungeon:
                Igm.SideModeEntry.Dungeon = DungeonRow(0);
                Igm.SideModeEntry.Dungeon.MapMonsterRelation = Map(mapType);
                break;
            case GameMode.GuildRaid:
                Igm.SideModeEntry.GuildRaidBoss = new GuildRaidBossBase { Index = 0, Difficulty = 1, MapMonsterRelation = Map(mapType) };
                Igm.SideModeEntry.GuildRaidCurrentHp = 1e9;
                break;
            case GameMode.WorldRaid:
                Igm.SideModeEntry.WorldRaidBoss = new GuildRaidBossBase { Index = 0, Difficulty = 1, MapMonsterRelation = Map(mapType) };
                Igm.SideModeEntry.WorldRaidCurrentHp = 1e9;
                break;
            case GameMode.PvP:
                Store.SetPvPCharacterDatas([new CharacterData { Id = "op-0", CharacterType = 0, SlotIndex = 1, IsUnlocked = true }]);
                Store.SetPvPEnemyUserData(new UserData { UserId = "rival" });
                break;
        }
    }

    /// <summary>Exactly the set of <paramref name="theme"/> shows, with its background of <paramref name="variant"/> and its ground tile.</summary>
    private void AssertShows(int theme, int variant)
    {
        for (var t = 0; t < backdrop.Sets.Count; t++)
        {
            var set = backdrop.Sets[t];
            // Active must equal the expected value for each background, so a second one left on
            // fails just as a missing one does.
            for (var v = 0; v < set.Backgrounds.Length; v++) Assert.Equal(t == theme && v == variant, set.Backgrounds[v]!.ActiveSelf);
            Assert.Equal(t == theme, set.TileFronts[0]!.ActiveSelf);
            Assert.Equal(t == theme, set.TileParticle!.ActiveSelf);
        }
        var tile = SceneObject.FindObjectOfType<TileBackground>()!;
        // Compared by reference: the ground must use the set's own material object, not an equal
        // copy.
        Assert.Same(backdrop.Sets[theme].TileMaterial, tile.Material);
    }

    // Stage 100 is theme 3 (stage / 30), variant 0 ((100 mod 30) mod 2); map type 9 is theme 4, variant 1.
    [Theory]
    [InlineData(GameMode.Normal, 3, 0)]
    [InlineData(GameMode.DailyDungeon, 4, 1)]
    [InlineData(GameMode.GuildRaid, 4, 1)]
    [InlineData(GameMode.WorldRaid, 4, 1)]
    [InlineData(GameMode.PvP, -1, -1)]
    public void A_stage_start_shows_its_theme_plays_its_music_and_puts_the_camera_at_the_start(GameMode mode, int theme, int variant)
    {
        Store.UserData.CurrentStage = 100;
        Prepare(mode, 9);
        // The camera starts out wrong on purpose: another size, a disabled rig and a stray target.
        // The stage start has to put each of them right, or the checks below fail.
        camera.OrthographicSize = 3.2f;
        rig.Enabled = false;
        rig.AddTarget(new SceneObject("left over").Transform);

        Start(mode);

        if (mode == GameMode.PvP)
        {
            // A random theme and variant, wrapped into the sets.
            theme = Igm.Theme;
            variant = Igm.ThemeOffset;
            Assert.InRange(theme, 0, backdrop.Sets.Count - 1);
            Assert.InRange(variant, 0, 1);
        }
        Assert.Equal((theme, variant), (Igm.ShownTheme, Igm.ShownThemeOffset));
        AssertShows(theme, variant);
        // Exactly one entry: the theme's music is started once and no other recorded sound plays.
        Assert.Equal([backdrop.Sets[theme].Music], sounds.Calls);

        Assert.True(rig.Enabled);
        Assert.Equal(mode == GameMode.PvP ? InGameManager.PvPCameraHorizontalOffset : 0f, rig.HorizontalOffset);
        Assert.Equal(InGameManager.CameraHorizontalSmoothness, rig.HorizontalSmoothness);
        Assert.True(rig.ForwardFocus);
        Assert.Equal(InGameManager.ForwardFocusSpeedMultiplier, rig.ForwardFocusSpeedMultiplier);
        Assert.Equal(InGameManager.CameraStartPosition.Y, rig.RestPosition.Y);
        Assert.Equal(InGameManager.CameraSize, camera.OrthographicSize);
        // The start point led the camera only while the stage was set up; now the party is what it follows.
        Assert.False(rig.HasTarget(Igm.StartPoint));
        // The count together with the check of each hero shows that the stray target added above
        // is gone.
        Assert.Equal(Pool.Players.Count, rig.TargetCount);
        Assert.All(Pool.Players, hero => Assert.True(rig.HasTarget(hero.Transform)));
        Assert.Equal(rig.RestPosition.X, Igm.CameraPosition.X);
    }

    [Fact]
    public void The_music_changes_with_the_theme_only_and_the_normal_stage_brings_its_own_back_after_a_side_mode()
    {
        var forest = StageTheme.MusicOf(0);
        var desert = StageTheme.MusicOf(1);
        var cemetery = StageTheme.MusicOf(4);

        // Stage 29 is theme 0 (29 / 30), while 30 and 31 are both theme 1 with variants 0 and 1.
        // Three starts therefore give only two music calls.
        Store.UserData.CurrentStage = 29;
        Start(GameMode.Normal);
        Store.UserData.CurrentStage = 30; // a new theme
        Start(GameMode.Normal);
        Store.UserData.CurrentStage = 31; // the same theme's other variant: the music plays on
        Start(GameMode.Normal);
        AssertShows(1, 1);
        Assert.Equal([forest, desert], sounds.Calls);

        Prepare(GameMode.DailyDungeon, 9);
        Start(GameMode.DailyDungeon);
        AssertShows(4, 1);
        // Returning to stage 31 changes the theme from 4 back to 1, so the desert music is called
        // again even though the stage itself did not change.
        Start(GameMode.Normal, skipCameraTransition: true); // the dungeon lobby sends the player back
        AssertShows(1, 1);
        Assert.Equal([forest, desert, cemetery, desert], sounds.Calls);

        // A login shows the theme afresh, music included.
        Igm.InitTiles();
        Start(GameMode.Normal);
        Assert.Equal(desert, sounds.Calls[^1]);
        Assert.Equal(5, sounds.Calls.Count);
    }

    [Fact]
    public void A_side_map_type_past_the_backgrounds_wraps_into_them()
    {
        // With 8 sets the map type is 19: 19 / 2 = 9 is the theme and the remainder 1 the variant,
        // then 9 % 8 = 1.
        Prepare(GameMode.GuildRaid, 2 * backdrop.Sets.Count + 3); // theme 9 of 8 sets: theme 1, variant 1
        Start(GameMode.GuildRaid);
        AssertShows(1, 1);
    }

    [Fact]
    public void The_third_won_wave_stops_the_shake_and_zooms_in_from_3_8_to_3_2_over_three_seconds()
    {
        Start(GameMode.Normal);
        var presentation = BattlePresentationView.Create();
        Igm.Presentation = presentation;
        // A shake is started first and checked as playing, so that its stop below proves
        // something.
        Igm.CameraShake(ShakeType.Critical);
        Assert.True(rig.Shaker.States.IsPlaying);

        // Index 2 is the third wave, counted from zero.
        Igm.SpawnIndex = 2;
        Igm.RequestStageClearInfo(true);
        Assert.False(rig.Shaker.States.Enabled);
        Assert.Equal(3.8f, camera.OrthographicSize);
        // The size holds at 3.8 for the first second, lies strictly between the two ends after
        // two, and has reached 3.2 after 3.05. The extra 0.05 leaves room for frame rounding.
        Host.RunFor(1.0);
        Assert.Equal(3.8f, camera.OrthographicSize, 3);
        Host.RunFor(1.0);
        Assert.InRange(camera.OrthographicSize, 3.21f, 3.79f);
        Host.RunFor(1.05);
        Assert.Equal(3.2f, camera.OrthographicSize, 3);
    }

    [Fact]
    public void A_fallen_hero_leaves_the_camera_and_a_lost_fight_stops_it_until_the_next_stage()
    {
        Start(GameMode.Normal);
        var fallen = Pool.Players[0];
        Kill(fallen, Pool.EnemyPlayers.FirstOrDefault());
        Host.RunFrame();
        Assert.False(rig.HasTarget(fallen.Transform));

        // Losing one hero only removes a target; losing the whole party disables the rig, and the
        // next stage start enables it again.
        KillHeroes();
        Host.RunFrame();
        Assert.False(rig.Enabled);
        Start(GameMode.Normal);
        Assert.True(rig.Enabled);
    }

    /// <summary>
    /// Counts SetVolume calls alone; the other battle sounds are ignored so that they cannot blur
    /// the number.
    /// </summary>
    private sealed class VolumeCounter : IBattleSounds
    {
        public int SetVolumes;
        public void PlayAnimationSound(EntityBase unit, ESkeletonAnimationType animation, bool isImportantSkill) { }
        public void PlayBossRunSound(EntityBase unit) { }
        public void PlayHitSound(EntityBase unit, bool isCrit) { }
        public void PlayLevelUpSound(EntityBase unit) { }
        public void PlayUltimateOn() { }
        public void SetVolume(EntityBase unit, float volume) => SetVolumes++;
        public void PlayDeathSound(EntityBase unit) { }
        public void PlayExtinction() { }
    }

    [Fact]
    public void Units_volumes_are_worked_out_only_while_sound_is_on()
    {
        // The units take the battle's sounds when the pool makes them, at the stage start.
        var counter = new VolumeCounter();
        GameEngine.Current.Services.Register<IBattleSounds>(counter);
        Start(GameMode.Normal);
        Igm.Sounds = Tamberlyn.Game.Stage.HeadlessStageSounds.Instance; // sound off
        Host.RunFor(1.0);
        // The counter is not reset after Start, so zero also means that no volume was set during
        // the stage start.
        Assert.Equal(0, counter.SetVolumes);
        Igm.Sounds = sounds;
        Host.RunFor(1.0);
        Assert.True(counter.SetVolumes > 0);
    }
}
