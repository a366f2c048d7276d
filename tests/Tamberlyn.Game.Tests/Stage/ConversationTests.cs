/*
 * Checks the tables of spoken lines and the way a party plays a boss conversation. The constructor
 * swaps in texts and random draws of its own, so the lines and the choices are known. Party puts
 * heroes into the entity pool, PlayBossConversation starts the talk, and Run advances the engine
 * and writes each new bubble text with its speaker into _said, which the assertions read. A test
 * may change who is alive between two runs.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class ConversationTests : IDisposable
{
    /// <summary>
    /// IsDead comes from a plain field, so a test can kill a hero in the middle of a conversation
    /// without a fight.
    /// </summary>
    private sealed class Hero : EntityBase
    {
        public bool Dead;
        public override bool IsDead => Dead;
    }

    /// <summary>
    /// Keys join type names and a running index with underscores. The bars split a conversation
    /// into its lines, so Enc_Slime_Red_0 becomes five. For a key missing here Find returns null,
    /// which the speech lookups turn into an empty string and GetConversation into null.
    /// </summary>
    private static readonly Dictionary<string, string> texts = new()
    {
        ["Actor_Wa_GoldLevelUp_None_0"] = "Stronger!",
        ["Actor_Ro_SkillUsed_RogueDash_1"] = "Dash!",
        ["Slime_Red_Death_0"] = "Splat",
        ["FlyPig_Orange_Pet_Idle_1"] = "Oink",
        ["NoOneLeft"] = "Nobody is left...",
        ["Enc_Slime_Red_0"] = "one|two|three|four|five",
        ["Enc_Slime_Blue_0"] = "alone",
        ["BonusBoxConv_0"] = "box",
        ["ItempLevelUpConv_0"] = "item",
        ["SkillConv_0"] = "skill",
        ["PvPConv_0"] = "pvp",
    };

    private sealed class Texts : IConversationTexts
    {
        public string? Find(string key) => texts.GetValueOrDefault(key);
    }

    private readonly ExtrasFixture _f;
    private readonly List<(string Who, string Line)> _said = new();

    // The texts and the shuffle are the fixture's engine's own: they end with it.
    public ConversationTests()
    {
        _f = new ExtrasFixture();
        GameEngine.Current.Services.Register<IConversationTexts>(new Texts());
        GameEngine.Current.Services.Register<IRandomRange>(new LowestDraw());
        // The manager already exists when the fixture returns, so its tables have to be filled
        // again from the texts just registered.
        Lines.RefreshLanguage();
    }

    public void Dispose() => _f.Dispose();

    private static ConversationManager Lines => ConversationManager.Instance!;

    /// <summary>
    /// Puts the heroes straight into the pool's Players, without character data. Their object
    /// names, Hero0 onward, are what _said holds as the speaker.
    /// </summary>
    private Hero[] Party(int count)
    {
        var epm = EntityPoolManager.Instance!;
        var heroes = new Hero[count];
        for (var i = 0; i < count; i++)
        {
            heroes[i] = new SceneObject("Hero" + i).AddComponent<Hero>();
            epm.Players.Add(heroes[i]);
        }
        return heroes;
    }

    // Records every line as it appears in a bubble, one look per 0.1 s.
    private void Run(double seconds, Hero[] heroes)
    {
        // Holds the last text seen per hero, so a line that stays up over many steps is recorded
        // once. A hidden bubble counts as empty text, so the same line shown again after a gap is
        // recorded again.
        var shown = new string[heroes.Length];
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            _f.Host.RunFor(0.1);
            for (var i = 0; i < heroes.Length; i++)
            {
                var text = heroes[i].Speech.Visible ? heroes[i].Speech.Text : "";
                if (text != shown[i] && text.Length > 0) _said.Add((heroes[i].SceneObject.Name, text));
                shown[i] = text;
            }
        }
    }

    [Fact]
    public void The_tables_hold_every_entry_and_keep_their_size_over_two_language_changes()
    {
        Assert.Equal(132, Lines.PCSpeechCount);
        Assert.Equal(460, Lines.NPCSpeechCount);
        Assert.Equal(200, Lines.PetSpeechCount);
        var conversations = Lines.ConversationCount;
        // A refresh that added to the tables instead of replacing their content would raise the
        // counts compared below.
        Lines.RefreshLanguage();
        Lines.RefreshLanguage();
        Assert.Equal((132, 460, 200, conversations), (Lines.PCSpeechCount, Lines.NPCSpeechCount, Lines.PetSpeechCount, Lines.ConversationCount));

        Assert.Equal("Stronger!", Lines.GetPCSpeech(ECharacterType.Actor_Wa, ESpeechType.GoldLevelUp, ESkillIdType.None, 0));
        Assert.Equal("Dash!", Lines.GetPCSpeech(ECharacterType.Actor_Ro, ESpeechType.SkillUsed, ESkillIdType.RogueDash, 1));
        Assert.Equal("", Lines.GetPCSpeech(ECharacterType.Actor_Wa, ESpeechType.SkillUsed, ESkillIdType.WarriorBerserk, 0));
        Assert.Equal("Splat", Lines.GetNPCSpeech(ECharacterType.Slime_Red, ESpeechType.Death, 0));
        Assert.Equal("Oink", Lines.GetPetSpeech(ECharacterType.FlyPig_Orange, ESpeechType.Pet_Idle, 1));
        Assert.Equal(["one", "two", "three", "four", "five"], Lines.GetConversation(ECharacterType.Slime_Red, 0)!);
        Assert.Null(Lines.GetConversation(EConversationType.ReturnConv, 0));
    }

    [Fact]
    public void A_lone_hero_says_the_first_line_passes_a_turn_then_says_no_one_is_left()
    {
        var heroes = Party(1);
        Lines.PlayBossConversation(ECharacterType.Slime_Red);
        Assert.True(heroes[0].IsPlayingConversation);
        Run(4.5, heroes);
        // The only hero has just spoken, so the second turn finds no other speaker and passes. The
        // next one brings the NoOneLeft text and ends the talk, with lines two to five unsaid.
        Assert.Equal([("Hero0", "one"), ("Hero0", "Nobody is left...")], _said);
        Assert.False(Lines.IsPlaying);
        Assert.False(heroes[0].IsPlayingConversation);
    }

    [Fact]
    public void The_lines_alternate_between_survivors_until_only_the_last_speaker_is_left()
    {
        var heroes = Party(4);
        Lines.PlayBossConversation(ECharacterType.Slime_Red);
        // They die after the conversation has begun, so speakers have to be chosen among the
        // living at each turn and not from a list made at the start.
        heroes[1].Dead = heroes[2].Dead = true;
        Run(3, heroes);             // two lines, by two different survivors
        Assert.Equal(2, _said.Count);
        Assert.NotEqual(_said[0].Who, _said[1].Who);
        var last = _said[1].Who;
        // Leaves just the hero who spoke last. That hero may not take two turns in a row, so the
        // closing text replaces the remaining lines.
        foreach (var h in heroes) if (h.SceneObject.Name != last) h.Dead = true;
        Run(6, heroes);
        Assert.Equal((last, "Nobody is left..."), _said[^1]);
        Assert.False(Lines.IsPlaying);
    }

    [Fact]
    public void A_one_line_conversation_ends_two_seconds_later_and_a_boss_without_lines_says_nothing()
    {
        var heroes = Party(2);
        // Slime_Green has no Enc_ key in the texts, so the call starts nothing.
        Lines.PlayBossConversation(ECharacterType.Slime_Green);
        Assert.False(Lines.IsPlaying);
        Lines.PlayBossConversation(ECharacterType.Slime_Blue);
        Run(2.1, heroes);
        Assert.Equal("alone", Assert.Single(_said).Line);
        Assert.False(Lines.IsPlaying);
    }

    [Fact]
    public void Stopping_a_conversation_silences_the_party_at_once()
    {
        var heroes = Party(2);
        Lines.PlayBossConversation(ECharacterType.Slime_Red);
        // Advances the host directly and not through Run, so a line shown before the stop is not
        // recorded. Whatever lands in _said would then have been spoken after StopConversation.
        _f.Host.RunFor(0.1);
        Lines.StopConversation();
        Assert.False(Lines.IsPlaying);
        Assert.All(heroes, h => Assert.False(h.IsPlayingConversation));
        Assert.All(heroes, h => Assert.False(h.Speech.Visible));
        Run(3, heroes);
        Assert.Empty(_said);
    }
}
