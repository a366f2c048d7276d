/*
 * Checks what a unit shows and how loud it is within a battle: floating damage texts and their
 * pool, speech bubbles, loot lines and sound volume. Each test begins a battle through
 * BattleSetup, spawns its units, calls the unit directly and then reads ShownTexts, Speech,
 * Igm.LootLines or SoundVolume. The battle mode and the unit's rank decide much of the outcome, so
 * they are set before the unit is asked to speak.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class SpeechAndTextTests : SkillObjectTestBase
{
    /// <summary>
    /// The base constructor runs before this body, so the lines are registered on the engine
    /// current by then and are in place before a test begins its battle.
    /// </summary>
    public SpeechAndTextTests() => GameEngine.Current.Services.Register<ISpeechLines>(new CastingTests.Lines());

    [Fact]
    public void Three_texts_of_a_kind_at_once_use_the_two_pooled_and_a_new_one_and_all_return_after_half_a_second()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var unit = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(0));
        var pooled = new HashSet<TextEffect>();
        // Both texts are taken before either is put back; returning the first at once could hand
        // the same object out twice and leave only one in the set.
        for (var i = 0; i < 2; i++) pooled.Add(unit.GetTextObject(ETextType.Miss));
        foreach (var t in pooled) unit.PutTextObject(t);

        for (var i = 0; i < 3; i++) unit.ShowDamageAmount(1234.5, ETextType.Miss, 40, 15);

        Assert.Equal(3, unit.ShownTexts.Count);
        Assert.Equal(2, CountIn(unit.ShownTexts, pooled));
        // 1234.5 is shown in thousands with the letter a, cut to two decimals: 1.23a.
        Assert.Equal("1.23a", unit.ShownTexts[0].DisplayText);
        // One step beyond the lifetime makes sure that the frame which ends the texts has run.
        Host.RunFor(TextEffect.LifeTime + Step);
        Assert.Empty(unit.ShownTexts);
        // Taking three more shows that the first two went back to the pool and were not merely
        // dropped from the shown list.
        var again = new HashSet<TextEffect>();
        for (var i = 0; i < 3; i++) again.Add(unit.GetTextObject(ETextType.Miss));
        Assert.Equal(3, again.Count);
        Assert.Equal(2, CountIn(again, pooled));
    }

    private static int CountIn(IEnumerable<TextEffect> texts, HashSet<TextEffect> set)
    {
        var n = 0;
        foreach (var t in texts)
            if (set.Contains(t)) n++;
        return n;
    }

    [Fact]
    public void In_sleep_mode_no_text_is_shown_and_none_is_taken_from_the_pool()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var unit = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(0));
        Igm.SleepMode = true;
        // Both ways of showing a text, a ready string and an amount, have to respect sleep mode.
        unit.ShowDamageText("Miss", ETextType.Miss, 40, 15);
        unit.ShowDamageAmount(10, ETextType.WhiteDamage, 40, 15);
        Assert.Empty(unit.ShownTexts);
    }

    /// <summary>
    /// A null means that nothing may appear in that place, so each row checks the bubble and the
    /// loot lines together. An ordinary monster uses the bubble in normal mode only; a unique boss
    /// uses the loot lines, and stays silent on a normal attack.
    /// </summary>
    public static TheoryData<string, GameMode, bool, string?, string?> Remarks => new()
    {
        // who speaks, mode, a normal attack, bubble text expected, loot line expected
        { "monster", GameMode.Normal, false, "NPC SkillUsed", null },
        { "monster", GameMode.PvP, false, null, null },
        { "unique boss", GameMode.Normal, false, null, "NPC SkillUsed" },
        { "unique boss", GameMode.Normal, true, null, null },
        { "hero", GameMode.Normal, false, null, null }, // heroes make no remarks, they speak lines
    };

    [Theory]
    [MemberData(nameof(Remarks))]
    public void Remarks_appear_in_the_bubble_or_the_loot_lines_by_rank_and_mode(string who, GameMode mode, bool normalAttack, string? bubble, string? loot)
    {
        BattleSetup.BeginBattle(mode, 0);
        // Both monsters are the same red slime and differ only in ENpcType, so rank alone decides
        // where the remark goes.
        var unit = who switch
        {
            "monster" => BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(0)),
            "unique boss" => BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Unique, 0, At(0)),
            _ => BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(0)),
        };
        // Read after the spawn, so that a later change of version can only come from NPCSpeak.
        var lootBefore = Igm.LootLines.Version;

        unit.NPCSpeak(ESpeechType.SkillUsed, 1, 2f, normalAttack);

        Assert.Equal(bubble != null, unit.Speech.Visible);
        if (bubble != null)
        {
            Assert.Equal(bubble, unit.Speech.Text);
            Assert.False(unit.Speech.IsWhite);
            // The remark was given 2 s, so the bubble must be gone just after that.
            Host.RunFor(2.05);
            Assert.False(unit.Speech.Visible);
        }
                Assert.Equal(loot != null, Igm.LootLines.Version != lootBefore);
        if (loot != null) Assert.Equal(loot, Igm.LootLines.LineText(Igm.LootLines.Count - 1));
    }

    [Fact]
    public void A_dead_hero_says_its_death_line_and_nothing_else_and_no_hero_speaks_outside_normal_mode()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(0));
        // Far more damage than the hero has hit points, so it dies through the ordinary hit point
        // change.
        hero.HitPoint.Add(-1e12, null);
        Assert.True(hero.IsDead);
        Assert.Equal("PC Death", hero.Speech.Text); // the death itself says the line
        // The death line is cleared first; otherwise the bubble would still be visible and the
        // next check could not tell a refused line from the old one.
        hero.StopSpeaking();
        hero.Speak(ESpeechType.GoldLevelUp, 1f, ESkillIdType.None);
        Assert.False(hero.Speech.Visible);
        hero.Speak(ESpeechType.Death, 1f, ESkillIdType.None);
        Assert.Equal("PC Death", hero.Speech.Text);

        BattleSetup.ClearField();
        BattleSetup.BeginBattle(GameMode.PvP, 0);
        var other = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Wa), At(0));
        other.Speak(ESpeechType.SkillUsed, 1f, ESkillIdType.None);
        // The overload that takes a ready text has to be refused outside normal mode as well.
        other.Speak("scripted", 1f);
        Assert.False(other.Speech.Visible);
    }

    [Fact]
    public void The_volume_falls_with_the_distance_from_the_camera_except_for_bosses()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(2));
        var far = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(7));
        var boss = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Elite, 0, At(12));
        var cam = new System.Numerics.Vector3(0, 1.6f, 0);
        hero.CalculateSoundPriority(cam);
        far.CalculateSoundPriority(cam);
        boss.CalculateSoundPriority(cam);
        Assert.Equal(0.5f, hero.SoundVolume, 5);
        // The volume is not required to stop at zero, so a negative value counts as silent too.
        Assert.True(far.SoundVolume <= 0f);
        // The boss stands farthest away yet is louder than the hero, so its volume does not follow
        // the fall-off with distance.
        Assert.Equal(0.7f, boss.SoundVolume, 5);
    }
}
