using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>What a unit's speech bubble shows (a view reads it; the battle only sets it).</summary>
public sealed class SpeechBubble(EntityBase unit)
{
    public const string Kind = "SpeechBubble";

    /// <summary>The bubble as the game holds it shown; it belongs to its unit.</summary>
    public ShownElement Shown => field ??= new ShownElement(Kind, unit.SceneObject) { Describe = () => Kind + " of " + unit.Describe() };

    public string Text { get; internal set; } = "";

    public bool Visible { get => Shown.IsShown; internal set => Shown.IsShown = value; }
    /// <summary>White for heroes and the player's pet, red for everyone else.</summary>
    public bool IsWhite { get; internal set; } = true;
}

/// <summary>Speech, floating texts, feedback, volume and the party-frame links of a unit.</summary>
public partial class EntityBase
{
    public const float entitySoundVolumeMax = 0.7f;
    private const int TextsPerKind = 2;

    private readonly Dictionary<ETextType, Queue<TextEffect>> textPool = new();
    private readonly List<TextEffect> textList = new(8);
    private SceneObject? entityCanvas;
    private RoutineHandle speechRoutine;
    private HideBubble? hideBubble;
    private bool isPlayingConversation;

    /// <summary>Local position of the unit canvas (texts and bubble) and of the hit-point bar, from the model's bar anchor.</summary>
    public Vector3 Fx_Text_Pos;
    public Vector3 Dummy_HP_Pos;

    public IPartyFrameLink? partyFrame;
    public IPartyFrameLink? dungeonPartyFrame;
    public IPartyFrameLink? worldRaidPartyFrame;
    public IPartyFrameLink? pvpPartyFrame;

    public SpeechBubble Speech => field ??= new SpeechBubble(this);

    /// <summary>The unit as a reader of the screen checks knows it: its kind of character.</summary>
    public string Describe() => CharacterType.ToString();

    /// <summary>The view that draws <see cref="Speech"/> over the unit.</summary>
    public Views.SpeechBubbleView? BubbleView { get; internal set; }

    public const string LevelUpEffectKind = "LevelUpEffect";

    /// <summary>The level-up sparkle as the game holds it shown: from a level gained until its sparks have faded.</summary>
    public ShownElement LevelUpShown => levelUpShown ??= new ShownElement(LevelUpEffectKind, SceneObject) { Describe = () => LevelUpEffectKind + " of " + Describe() };

    // Made on first use: a unit that never gains a level (every monster) never makes one.
    private ShownElement? levelUpShown;

    /// <summary>How far the level-up sparkle has played, 0 to 1 (its last sparks are gone at 1).</summary>
    public float LevelUpProgress => Math.Clamp(LevelUpEffect.Time / (LevelUpEffect.Duration + LevelUpEffect.Lifetime), 0f, 1f);

    /// <summary>Where the sparkle has faded out of sight, and ends.</summary>
    public const float LevelUpFadedAt = 0.95f;

    /// <summary>The level-up sparkle, replayed by each level the hero gains; it runs on the game's time.</summary>
    public ParticleEffect LevelUpEffect { get; } = new()
    {
        Name = "Fx_Stats_LevelUp",
        Duration = 0.15f,
        Count = 26,
        Lifetime = 0.9f,
        Speed = 1.1f,
        Gravity = -1.6f,
        Size = 0.16f,
        StartColor = Color.FromBytes(255, 236, 120),
        EndColor = Color.FromBytes(255, 170, 40, 0),
        Seed = 7,
    };

    /// <summary>The unit's world-space canvas (child "EntityCanvas"): its texts and bubble hang there.</summary>
    public SceneObject EntityCanvas => entityCanvas ??= SceneObject.FindChild("EntityCanvas") ?? new SceneObject("EntityCanvas", SceneObject);

    /// <summary>Texts shown now (tests and views).</summary>
    public IReadOnlyList<TextEffect> ShownTexts => textList;

    /// <summary>The unit's own sound volume as last set (1 until the first rule applies).</summary>
    public float SoundVolume { get; private set; } = 1f;

    // ---- speech ----

    /// <summary>A monster's or pet's remark with chance 1 in <paramref name="odd"/>, shown <paramref name="time"/> seconds.</summary>
    public void NPCSpeak(ESpeechType speechType, int odd, float time, bool isNormalAttack)
    {
        if (!SceneObject.ActiveInHierarchy || igm?.GameMode == GameMode.PvP) return;
        var isPet = PlayerType == EPlayerType.Pet;
        if (!isPet && PlayerType != EPlayerType.NonPlayer) return;
        if (!isPet && IsImportantBoss)
        {
            if (speechType == ESpeechType.SkillUsed && isNormalAttack) return;
        }
        else if (GameRandom.Range(0, Math.Max(1, odd)) != 0) return;
        var variant = GameRandom.Range(0, 2);
        var line = isPet
            ? speechLines.GetPetSpeech(CharacterType, speechType, variant)
            : speechLines.GetNPCSpeech(CharacterType, speechType, variant);
        if (string.IsNullOrEmpty(line)) return;
        if (!isPet && IsImportantBoss)
        {
            igm?.ShowLootMessage(line, 3f);
            return;
        }
        showBubble(line, isPet && Alignment == EAlignmentEnum.Lawful, time);
    }

    /// <summary>A hero's line for an occasion, shown <paramref name="time"/> seconds (normal mode only).</summary>
    public void Speak(ESpeechType speechType, float time, ESkillIdType skillid)
    {
        if ((igm?.GameMode ?? GameMode.Normal) != GameMode.Normal) return;
        if ((IsDead && speechType != ESpeechType.Death) || isPlayingConversation || igm is { SleepMode: true }) return;
        var line = speechLines.GetPCSpeech(CharacterType, speechType, skillid, GameRandom.Range(0, 2));
        if (string.IsNullOrEmpty(line)) return;
        showBubble(line, true, time);
    }

    /// <summary>A given text in the bubble (scripted dialogues).</summary>
    public void Speak(string speech, float time)
    {
        if (string.IsNullOrEmpty(speech) || IsDead || (igm?.GameMode ?? GameMode.Normal) != GameMode.Normal || igm is { SleepMode: true }) return;
        showBubble(speech, true, time);
    }

    public void StopSpeaking()
    {
        StopRoutine(speechRoutine);
        Speech.Visible = false;
        Speech.Text = "";
        speechRoutine = default;
    }

    public void StartConversation() => isPlayingConversation = true;

    public void StopConversation() => isPlayingConversation = false;

    /// <summary>The hero takes part in a scripted dialogue: its own lines wait.</summary>
    public bool IsPlayingConversation => isPlayingConversation;

    public void ResetText()
    {
        StopRoutine(speechRoutine);
        speechRoutine = default;
        Speech.Visible = false;
        Speech.Text = "";
    }

    private void showBubble(string line, bool white, float time)
    {
        Speech.Text = line;
        Speech.IsWhite = white;
        Speech.Visible = true;
        StopRoutine(speechRoutine);
        hideBubble ??= new HideBubble(this);
        speechRoutine = StartRoutine(hideBubble.For(time));
    }

    /// <summary>The bubble's hide routine, one per unit and reused, so speaking allocates nothing.</summary>
    private sealed class HideBubble(EntityBase unit) : IEnumerator
    {
        private WaitForSeconds? wait;
        private int step;

        public IEnumerator For(float seconds)
        {
            wait = keyWait(seconds);
            step = 0;
            return this;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                return true;
            }
            step = 2;
            unit.Speech.Visible = false;
            unit.Speech.Text = "";
            unit.speechRoutine = default;
            return false;
        }

        public void Reset() => step = 0;
    }

    // ---- floating texts ----

    /// <summary>Fills the unit's own text pool: two texts of each kind.</summary>
    public void PrepareTexts()
    {
        for (var round = 0; round < TextsPerKind; round++)
        {
            PutTextObject(createText(ETextType.WhiteDamage));
            PutTextObject(createText(ETextType.SkillDamage));
            PutTextObject(createText(ETextType.Miss));
        }
    }

    private TextEffect createText(ETextType kind)
    {
        if (!textPool.ContainsKey(kind)) textPool[kind] = new Queue<TextEffect>();
        var obj = new SceneObject(TextPoolManager.Instance?.GetTextPath(kind) ?? kind.ToString(), EntityCanvas);
        var text = obj.AddComponent<TextEffect>();
        text.Kind = kind;
        text.Owner = this;
        textList.Add(text);
        return text;
    }

    public TextEffect GetTextObject(ETextType kind)
    {
        if (textPool.TryGetValue(kind, out var queue) && queue.Count > 0)
        {
            var text = queue.Dequeue();
            textList.Add(text);
            return text;
        }
        return createText(kind);
    }

    public void PutTextObject(TextEffect text)
    {
        var i = textList.IndexOf(text);
        if (i < 0) return;
        textList.RemoveAt(i);
        text.Delete();
        if (!textPool.TryGetValue(text.Kind, out var queue)) textPool[text.Kind] = queue = new Queue<TextEffect>();
        queue.Enqueue(text);
    }

    /// <summary>Ends the level-up sparkle at once (the unit fell or left the field).</summary>
    public void StopLevelUpEffect()
    {
        LevelUpEffect.Stop(clear: true);
        if (levelUpShown != null) levelUpShown.IsShown = false;
    }

    public void ClearDamageText()
    {
        for (var i = textList.Count - 1; i >= 0; i--) PutTextObject(textList[i]);
    }

    /// <summary>Advances every shown text by the frame time (newest first, as texts leave the list when done).</summary>
    protected virtual void UpdateTexts(float deltaTime)
    {
        for (var i = textList.Count - 1; i >= 0; i--)
            if (i < textList.Count) textList[i].CustomUpdate(deltaTime);
    }

    public void ShowDamageText(string damageStr, ETextType textType, float fontSize, float yOffset)
    {
        if (igm is { SleepMode: true }) return;
        var text = GetTextObject(textType);
        text.Transform.LocalPosition = new Vector3(0, yOffset, 0);
        text.PlayTextEffect(damageStr, fontSize);
    }

    /// <summary>Shows an amount as a floating number (formatted only when drawn).</summary>
    public void ShowDamageAmount(double amount, ETextType textType, float fontSize, float yOffset)
    {
        if (igm is { SleepMode: true }) return;
        var text = GetTextObject(textType);
        text.Transform.LocalPosition = new Vector3(0, yOffset, 0);
        text.PlayTextEffect(amount, fontSize);
    }

    // ---- placement ----

    /// <summary>
    /// Places the unit canvas just above the model's bar anchor and the hit-point bar at the anchor (never higher
    /// than 3.4); an important boss hides its own bar, the stage's boss bar shows it.
    /// </summary>
    public virtual void SetEntityCanvasPos()
    {
        if (modelEffect != null && model != null && modelEffect.HasAnchor(ModelEffect.DummyHP))
        {
            var d = modelEffect.AnchorPosition(ModelEffect.DummyHP) - Transform.Position;
            var z = model.Transform.LocalPosition.Z;
            Fx_Text_Pos = new Vector3(d.X, d.Y + 0.18f, z);
            EntityCanvas.Transform.LocalPosition = Fx_Text_Pos;
            Dummy_HP_Pos = new Vector3(d.X, Math.Min(3.4f, d.Y), z);
            if (IsImportantBoss) HitPoint.HideCanvas();
            else if (!IsUsingHidingCharacterSkill) HitPoint.ShowCanvas();
            return;
        }
        if (!IsUsingHidingCharacterSkill && !IsImportantBoss) HitPoint.ShowCanvas();
    }

    // ---- feedback and sound ----

    /// <summary>A hit lands: the model flashes; everyone but a hero also sounds its hit.</summary>
    public void PlayHitEffect(bool isCrit)
    {
        modelEffect?.PlayHitEffect();
        if (!IsPlayer) sounds.PlayHitSound(this, isCrit);
    }

    /// <summary>The hero gained a level: sound, the same share of the new maximum, the level-up sparkle and line.</summary>
    public void PlayLevelUpEffect()
    {
        sounds.PlayLevelUpSound(this);
        if (IsDead) return;
        HitPoint.RecalculateMax(HitPoint.Percentage);
        if (IsUsingHidingCharacterSkill) return;
        LevelUpEffectPlays++;
        LevelUpEffect.Stop(clear: true);
        LevelUpEffect.Play();
        LevelUpShown.IsShown = true;
        levelUpRunning = true;
        Speak(ESpeechType.GoldLevelUp, 1f, ESkillIdType.None);
    }

    // From a replay of the sparkle until it has ended and is no longer held shown: only then does the frame look at it.
    private bool levelUpRunning;

    /// <summary>How many times the level-up sparkle was replayed.</summary>
    public int LevelUpEffectPlays { get; private set; }

    /// <summary>Sets the unit's volume by its distance from the camera; bosses are always heard.</summary>
    public void CalculateSoundPriority(Vector3 camPos)
    {
        if (doNotChangeSoundVolume) return;
        float volume;
        if (IsBoss) volume = entitySoundVolumeMax;
        else volume = (entitySoundVolumeMax - 0.1f * Math.Abs(CurrentPosition.X - camPos.X)) * (IsPlayer ? 1f : 0.95f);
        setVolume(volume);
    }

    private void setVolume(float volume)
    {
        SoundVolume = volume;
        sounds.SetVolume(this, volume);
    }

    // ---- party-frame links ----

    public void SetPartyFrame(IPartyFrameLink? frame) => partyFrame = frame;
    public void SetDungeonPartyFrame(IPartyFrameLink? frame) => dungeonPartyFrame = frame;
    public void SetWorldRaidPartyFrame(IPartyFrameLink? frame) => worldRaidPartyFrame = frame;
    public void SetPvPPartyFrame(IPartyFrameLink? frame) => pvpPartyFrame = frame;

    public void SetWhitePartyFrame() => partyFrame?.SetWhite();
    public void SetGrayPartyFrame() => partyFrame?.SetGray();
    public void SetWhiteDungeonPartyFrame() => dungeonPartyFrame?.SetWhite();
    public void SetGrayDungeonPartyFrame() => dungeonPartyFrame?.SetGray();
    public void SetWhiteWorldRaidPartyFrame() => worldRaidPartyFrame?.SetWhite();
    public void SetGrayWorldRaidPartyFrame() => worldRaidPartyFrame?.SetGray();
    public void SetWhitePvPPartyFrame() => pvpPartyFrame?.SetWhite();
    public void SetGrayPvPPartyFrame() => pvpPartyFrame?.SetGray();
}
