/*
 * Fills the battlefield's speech tables from localized texts and runs the timed party
 * conversations that use them. Creation and a change of language both go through the same build,
 * which stores texts under number keys; the Get methods repeat that key arithmetic, so the two
 * sides must change together. A Play method chooses a set of lines and starts a routine that hands
 * them out in turn to a shuffled copy of the pool's players. The routine handle and the holding
 * flag are shared by starting, stopping and the normal finish.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>The party conversations; the value is part of the text key and, for the random ones, the least stage.</summary>
public enum EConversationType
{
    /// <summary>
    /// The member's name, not its number, goes into the text key, so renaming a member makes the
    /// build look up another text. The number times ten is the key in the table.
    /// </summary>
    ReturnConv = 0,
    MaxStageConv = 1,
    BonusBoxConv = 149,
    ItempLevelUpConv = 199,
    SkillConv = 299,
    PvPConv = 499,
    /// <summary>
    /// The largest value the table key has to carry: times ten it is 1000000000, which still fits
    /// an int.
    /// </summary>
    EndConv = 100000000,
}

/// <summary>The text of a line's key, or null when there is none.</summary>
public interface IConversationTexts
{
    string? Find(string key);
}

/// <summary>The lines of the language loaded now (<see cref="Localization"/>).</summary>
public sealed class LanguageLines : IConversationTexts
{
    public static readonly LanguageLines Instance = new();

    public string? Find(string key) => Localization.TryGet(key, out var text) ? text : null;
}

/// <summary>
/// Every line a unit says on the battlefield: the speech bubbles of heroes, monsters and pets, looked up by keys made
/// of enumeration names, and the party conversations, in which the living heroes take turns, one line every 2 s.
/// The tables are built from the localization at creation and again after a change of language.
/// </summary>
public sealed class ConversationManager : Singleton<ConversationManager>, ISpeechLines
{
    public const float LineSeconds = 2f;
    public const int FirstMonster = 1000, LastMonster = 1045, FirstPet = 200000, LastPet = 200019;

    private static readonly (ECharacterType Hero, ESkillIdType[] Skills)[] heroSkills =
    [
        (ECharacterType.Actor_Ro, [ESkillIdType.RogueDash, ESkillIdType.RogueFirst, ESkillIdType.RogueSecond, ESkillIdType.RogueUltimate]),
        (ECharacterType.Actor_Wa, [ESkillIdType.WarriorFirst, ESkillIdType.WarriorShield, ESkillIdType.WarriorUltimate]),
        (ECharacterType.Actor_So, [ESkillIdType.MeteorStrike, ESkillIdType.IceStorm, ESkillIdType.SorceressUltimate]),
        (ECharacterType.Actor_Ar, [ESkillIdType.ArcherFirst, ESkillIdType.RainingArrow, ESkillIdType.ArcherUltimate]),
        (ECharacterType.Actor_Ra, [ESkillIdType.RangerFirst, ESkillIdType.RangerSecond, ESkillIdType.RangerUltimate]),
    ];

    private static readonly ESpeechType[] monsterSpeech =
        [ESpeechType.SkillUsed, ESpeechType.Death, ESpeechType.SetCombatNPC, ESpeechType.KillPlayer, ESpeechType.KillAllPlayers];
    private static readonly ESpeechType[] petSpeech =
        [ESpeechType.Pet_Idle, ESpeechType.Pet_Defeat, ESpeechType.Pet_Victory, ESpeechType.Pet_UltimateReady, ESpeechType.Pet_UseUltimate];

    private readonly Dictionary<int, string[]> charConvDic = new();
    private RoutineHandle conversationRoutine = RoutineHandle.None;
    private bool holdsConversation;
    private readonly List<EntityBase> players = new();
    private string noOneLeft = "";
    private readonly Dictionary<int, string[]> convDic = new();
    /// <summary>
    /// The candidates for a random pick; each one's number is also the lowest stage at which it may
    /// play.
    /// </summary>
    private readonly List<EConversationType> randomConvs =
        [EConversationType.BonusBoxConv, EConversationType.ItempLevelUpConv, EConversationType.SkillConv, EConversationType.PvPConv];
    /// <summary>
    /// This flag and the next hold back map and monster conversations that have had their turn,
    /// until the theme changes.
    /// </summary>
    private bool hasTriggeredBgConv;
    private bool hasTriggeredNpcConv;
    private readonly Dictionary<int, string[]> mapConvDic = new();
    private readonly Dictionary<int, string> npcSpeechDic = new();
    private readonly Dictionary<long, string> pcSpeechDic = new();
    private readonly Dictionary<int, string> petSpeechDic = new();
    private readonly WaitForSeconds lineWait = new(LineSeconds);

    public int PCSpeechCount => pcSpeechDic.Count;
    public int NPCSpeechCount => npcSpeechDic.Count;
    public int PetSpeechCount => petSpeechDic.Count;
    public int ConversationCount => convDic.Count + mapConvDic.Count + charConvDic.Count;
    public bool IsPlaying => holdsConversation;

    protected override void Awake()
    {
        build();
        // The event holds a reference to this object, so OnDestroy has to remove the same handler.
        Localization.LanguageChanged += onLanguageChanged;
    }

    protected override void OnDestroy() => Localization.LanguageChanged -= onLanguageChanged;

    private void onLanguageChanged(string language) => RefreshLanguage();

    /// <summary>
    /// The conversation tables must be emptied first: a key without text in the new language is not
    /// written, so its old lines would otherwise remain. A conversation already running keeps the
    /// array it was started with.
    /// </summary>
    public void RefreshLanguage()
    {
        pcSpeechDic.Clear();
        npcSpeechDic.Clear();
        petSpeechDic.Clear();
        convDic.Clear();
        mapConvDic.Clear();
        charConvDic.Clear();
        build();
    }

    // The texts the tables are built from, resolved once per build.
    private IConversationTexts texts = LanguageLines.Instance;

    /// <summary>
    /// A missing key becomes an empty string, so the speech tables hold an entry even where no text
    /// exists, and their counts include those.
    /// </summary>
    private string text(string key) => texts.Find(key) ?? "";

    private static string name(ECharacterType type) => EnumName.ToName(type);

    private void build()
    {
        // Resolved on each build, so a source registered earlier is used; otherwise the loaded
        // language's lines are registered as the service.
        texts = GameEngine.Current.Services.GetOrAdd<IConversationTexts>(() => LanguageLines.Instance);
        var inv = CultureInfo.InvariantCulture;
        foreach (var (hero, skills) in heroSkills)
            for (var index = 0; index < 2; index++)
            {
                // SkillUsed is left out here because it needs one text per skill, added below; the
                // other speeches use the skill None. Each has two variants, 0 and 1.
                for (var s = ESpeechType.GoldLevelUp; s <= ESpeechType.NoTarget; s++)
                    if (s != ESpeechType.SkillUsed) addPC(hero, s, ESkillIdType.None, index);
                foreach (var skill in skills) addPC(hero, ESpeechType.SkillUsed, skill, index);
            }
        for (var m = FirstMonster; m <= LastMonster; m++)
            foreach (var s in monsterSpeech)
                for (var index = 0; index < 2; index++)
                    npcSpeechDic[m * 100 + (int)s * 10 + index] = text(string.Format(inv, "{0}_{1}_{2}", name((ECharacterType)m), s.ToName(), index));
        for (var p = FirstPet; p <= LastPet; p++)
            foreach (var s in petSpeech)
                for (var index = 0; index < 2; index++)
                    petSpeechDic[p * 100 + (int)s * 10 + index] = text(string.Format(inv, "{0}_{1}_{2}", name((ECharacterType)p), s.ToName(), index));

        noOneLeft = text("NoOneLeft");
        // Only variant 0 is loaded for conversations, so the keys end in 0: MaxStageConv is stored
        // under 10 and BonusBoxConv under 1490.
        foreach (var c in Enum.GetValues<EConversationType>())
            addLines(convDic, (int)c * 10, c.ToName() + "_0");
        foreach (var map in Enum.GetValues<EMapType>())
            addLines(mapConvDic, (int)map * 10, "Enc_" + map.ToName() + "_0");
        for (var m = FirstMonster; m <= LastMonster; m++)
            addLines(charConvDic, m * 10, "Enc_" + name((ECharacterType)m) + "_0");
    }

    private void addPC(ECharacterType hero, ESpeechType s, ESkillIdType skill, int index) =>
        pcSpeechDic[PCKey(hero, s, skill, index)] = text(string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}",
            name(hero), s.ToName(), skill.ToName(), index));

    /// <summary>
    /// Each part has its own decimal places: hero 3, speech 4, skill 5 and variant 1 give 3040501.
    /// Speech, skill and variant must each stay below 100 to keep keys apart. The sum is a long
    /// because a hero number above 2147 would overflow an int once multiplied.
    /// </summary>
    private static long PCKey(ECharacterType hero, ESpeechType s, ESkillIdType skill, int index) =>
        (long)hero * 1000000 + (long)s * 10000 + (long)skill * 100 + index;

    // A conversation is one text cut at "|"; a key without text stores nothing (a map type too: every map should have one).
    private void addLines(Dictionary<int, string[]> table, int key, string textKey)
    {
        var value = text(textKey);
        // Split keeps empty pieces, so "Hi||Bye" makes three lines and the empty one still takes a
        // hero's turn.
        if (value.Length > 0) table[key] = value.Split('|');
    }

    // ---- lookups -------------------------------------------------------------------------------------------

    public string GetPCSpeech(ECharacterType cType, ESpeechType sType, ESkillIdType sidType, int rand) =>
        pcSpeechDic.GetValueOrDefault(PCKey(cType, sType, sidType, rand)) ?? "";

    /// <summary>
    /// An unknown combination and a key without text both come back as an empty string, so the
    /// caller cannot tell them apart.
    /// </summary>
    public string GetNPCSpeech(ECharacterType cType, ESpeechType sType, int rand) =>
        npcSpeechDic.GetValueOrDefault((int)cType * 100 + (int)sType * 10 + rand) ?? "";

    public string GetPetSpeech(ECharacterType cType, ESpeechType sType, int rand) =>
        petSpeechDic.GetValueOrDefault((int)cType * 100 + (int)sType * 10 + rand) ?? "";

    /// <summary>
    /// Null means there are no lines, which play accepts. A rand from 1 to 9 finds nothing, since
    /// only variant 0 is stored.
    /// </summary>
    public string[]? GetConversation(ECharacterType cType, int rand) => charConvDic.GetValueOrDefault(rand + (int)cType * 10);

    public string[]? GetConversation(EConversationType cType, int rand) => convDic.GetValueOrDefault(rand + (int)cType * 10);

    public string[]? GetConversation(EMapType cType, int rand) => mapConvDic.GetValueOrDefault(rand + (int)cType * 10);

    // ---- conversations -------------------------------------------------------------------------------------

    /// <summary>The boss of a hundredth stage has its say; a boss without lines says nothing.</summary>
    public void PlayBossConversation(ECharacterType cType) => play(GetConversation(cType, GameRandom.Range(0, 1)));

    /// <summary>
    /// The upper bound of the range is exclusive, as the list pick further down relies on, so the
    /// variant drawn here is 0.
    /// </summary>
    public void PlayConversation(EConversationType returnConv) => play(GetConversation(returnConv, GameRandom.Range(0, 1)));

    /// <summary>
    /// Tries the map's conversation, then the monster's, then a general one, and starts at most one
    /// per call. A larger odd makes the last two rarer.
    /// </summary>
    public void PlayRandomConversation(int odd, int currentStage, bool hasThemeChanged, EMapType mapType, ECharacterType ctype)
    {
        if (hasThemeChanged) hasTriggeredBgConv = hasTriggeredNpcConv = false;
        if ((hasThemeChanged || !hasTriggeredBgConv) && GameRandom.Range(0, 2) == 0)
        {
            // Set before the lines are looked up, so a map without lines also uses up its turn for
            // this theme.
            hasTriggeredBgConv = true;
            play(GetConversation(mapType, 0));
            return;
        }
        if (GameRandom.Range(0, odd) == 0 && !hasTriggeredNpcConv)
        {
            hasTriggeredNpcConv = true;
            play(GetConversation(ctype, 0));
            return;
        }
        // A fresh draw, independent of the one above, which may have hit while the monster had
        // already had its turn.
        if (GameRandom.Range(0, odd) != 0) return;
        var pick = randomConvs[GameRandom.Range(0, randomConvs.Count)];
        // A pick above the current stage ends the call without another draw. At stage 200
        // BonusBoxConv and ItempLevelUpConv can play, while SkillConv (299) and PvPConv (499) give
        // silence.
        if (currentStage < (int)pick) return;
        play(GetConversation(pick, 0));
    }

    // A conversation needs at least one line: a type without lines starts nothing.
    private void play(string[]? lines)
    {
        if (lines is not { Length: > 0 }) return;
        conversationRoutine = StartRoutine(startConversation(lines));
        // Setting the flag after the start is sound because the routine, given at least one line,
        // yields once before it can reach its end and clear the flag.
        holdsConversation = true;
    }

    public void StopConversation()
    {
        if (!holdsConversation) return;
        StopRoutine(conversationRoutine);
        conversationRoutine = RoutineHandle.None;
        holdsConversation = false;
        // The routine is already stopped at this point; without a pool there are no units left to
        // reset.
        if (EntityPoolManager.Instance is not { } epm) return;
        for (var i = 0; i < epm.Players.Count; i++)
        {
            epm.Players[i].StopConversation();
            epm.Players[i].ResetText();
        }
    }

    private IEnumerator<object?> startConversation(string[] conversationArray)
    {
        players.Clear();
        // A copy is taken so that shuffling does not reorder the pool's own list and later changes
        // to it do not disturb the rotation.
        if (EntityPoolManager.Instance is { } epm) players.AddRange(epm.Players);
        UnitHelper.Shuffle(players);
        for (var i = 0; i < players.Count; i++) players[i].StartConversation();
        var rotation = 0;
        EntityBase? previous = null;
        for (var line = 0; line < conversationArray.Length; line++)
        {
            EntityBase? alive = null;
            var spoke = false;
            for (var looked = 0; looked < players.Count; looked++)
            {
                // The rotation carries on from line to line, so the search starts just after the
                // last speaker and tries each hero once. With no players the loop is skipped and
                // the modulo never divides by zero.
                var hero = players[rotation++ % players.Count];
                if (hero.IsDead) continue;
                alive = hero;
                // The previous speaker is reached again only after all the others proved dead, so
                // meeting it means it is the sole survivor. With A and B, if B dies after A's
                // first line, the search passes B and returns to A, who does not answer itself.
                if (!ReferenceEquals(hero, previous))
                {
                    previous = hero;
                    hero.Speak(conversationArray[line], LineSeconds);
                    spoke = true;
                }
                break;
            }
            // The wait comes before the check on who spoke, so a lone survivor pauses for a line's
            // length before saying the closing text.
            yield return lineWait;
            if (!spoke)
            {
                // Nobody was alive when this line came up, so there is no one to say the closing
                // text.
                if (alive == null) yield break;
                alive.Speak(noOneLeft, LineSeconds);
                conversationIsOver();
                yield break;
            }
        }
        conversationIsOver();
    }

    private void conversationIsOver()
    {
        conversationRoutine = RoutineHandle.None;
        holdsConversation = false;
        // Goes through the copied list, not the pool, so the units told to start are the ones
        // released, even if the party has changed since.
        for (var i = 0; i < players.Count; i++) players[i].StopConversation();
    }
}
