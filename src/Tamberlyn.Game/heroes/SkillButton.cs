using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// One of a hero frame's two skill buttons: the skill's icon and level, whole seconds of cool-down on a dark
/// overlay, "ReservedToCast" while a tapped skill waits, a lock while the skill is not learned. A tap casts the
/// skill at once when the hero can, or reserves it for the hero's next decision.
/// </summary>
public sealed class SkillButton : Behaviour
{
    private const int NoCoolTime = int.MinValue;
    private static readonly string[] SecondTexts = BuildSecondTexts(120);

    private bool isActive;
    private Button? button;
    private Image? coolDownImg;
    private Image? icon;
    private Image? lockImage;
    private Label? coolTimeLabel;
    private const float SecondsSize = 22f, WordsSize = 15f;
    private Label? skillLevelText;
    private ParticleEffect? onClickParticle;
    private IPartyHero? entity;
    private int skillLevel = -1;
    private SkillData? skill;
    private int coolTime = NoCoolTime;
    private string reservedText = "";
    private float overlayAlpha;
    private bool wired;

    public bool IsActive => isActive;
    public bool Interactable => button is { Interactable: true };
    public string CoolTimeText => coolTimeLabel?.Text ?? "";
    public string LevelText => skillLevelText?.Text ?? "";
    /// <summary>The cool-down overlay's opacity, 0 or 1 (drawn as a dark veil).</summary>
    public float CoolDownAlpha => overlayAlpha;
    public bool IsLockShown => lockImage is { Enabled: true };
    public string? IconSprite => icon is { Enabled: true } ? icon.Sprite : null;
    public SkillData? Skill => skill;

    /// <summary>The button's layout: icon, cool-down overlay, lock, seconds and level texts.</summary>
    public static SkillButton Create(SceneObject parent, string name, RectF rect)
    {
        var obj = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        var back = obj.AddComponent<Image>();
        back.Color = Color.FromBytes(20, 24, 36, 230);
        back.Roundness = 0.25f;
        obj.AddComponent<Button>();
        Ui.Image(obj, "Icon", new RectF(3, 3, rect.Width - 6, rect.Height - 6), Color.White);
        var cool = Ui.Image(obj, "CoolDownImage", new RectF(3, 3, rect.Width - 6, rect.Height - 6), new Color(0, 0, 0, 0));
        cool.Roundness = 0.2f;
        Ui.Image(obj, "LockImage", new RectF(rect.Width / 2 - 12, rect.Height / 2 - 12, 24, 24), Color.White, "Icon_Lock");
        var seconds = Ui.Label(obj, "CoolTimeText", new RectF(0, 0, rect.Width, rect.Height - 12), "", 22f, TextAlign.Center);
        seconds.WordWrap = true;
        Ui.Label(obj, "SkillLevelText", new RectF(0, rect.Height - 18, rect.Width, 18), "", 15f, TextAlign.Center).Color = ShellColors.Level;
        return obj.AddComponent<SkillButton>();
    }

    protected override void Awake() => Wire();

    // Finds the button's parts once: at Awake, or at the first call that comes before it (a frame bound while its
    // object has never been active).
    private void Wire()
    {
        if (wired) return;
        wired = true;
        var obj = SceneObject;
        button = obj.GetComponent<Button>();
        coolDownImg = ImageUnder("CoolDownImage");
        icon = ImageUnder("Icon");
        lockImage = ImageUnder("LockImage");
        coolTimeLabel = SceneObjectHelper.FindInChildren(obj, "CoolTimeText", true)?.GetComponent<Label>();
        skillLevelText = SceneObjectHelper.FindInChildren(obj, "SkillLevelText", true)?.GetComponent<Label>();
        onClickParticle = obj.GetComponentInChildren<ParticleEmitter>(true)?.Effect;
        reservedText = Localization.Get("ReservedToCast");
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnTap);
        }
    }

    private Image? ImageUnder(string name)
    {
        var found = SceneObjectHelper.FindInChildren(SceneObject, name, true);
        return found?.GetComponent<Image>() ?? found?.GetComponentInChildren<Image>(true);
    }

    /// <summary>Shows <paramref name="value"/> of <paramref name="entitybase"/> at the level of <paramref name="charSkillLevel"/>.</summary>
    public void SetSkill(IPartyHero entitybase, SkillData? value, CharacterSkillLevel charSkillLevel)
    {
        Wire();
        isActive = true;
        var level = unchecked((int)charSkillLevel.Level);
        if (ReferenceEquals(entity, entitybase) && level == skillLevel && ReferenceEquals(skill, value)) return;
        entity = entitybase;
        skillLevel = level;
        skill = value;
        coolTime = NoCoolTime;
        if (value == null) return;
        var learned = level >= 0;
        if (button != null) button.Interactable = learned;
        if (icon != null)
        {
            icon.Enabled = true;
            icon.Sprite = ActiveSkillSprite(value.SkillId);
        }
        if (lockImage != null) lockImage.Enabled = !learned;
        if (skillLevelText != null) skillLevelText.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", charSkillLevel.Level + 1);
    }

    /// <summary>A skill the hero has not got: its icon under a lock, not usable.</summary>
    public void LockButton(int skillId)
    {
        Wire();
        skill = null;
        entity = null;
        skillLevel = -1;
        if (button != null) button.Interactable = false;
        if (icon != null)
        {
            icon.Enabled = true;
            icon.Sprite = ActiveSkillSprite(skillId);
        }
        SetOverlayAlpha(1f);
        SetTexts("", "");
        if (lockImage != null) lockImage.Enabled = true;
        isActive = false;
    }

    public void Clear()
    {
        Wire();
        skill = null;
        entity = null;
        skillLevel = -1;
        if (button != null) button.Interactable = false;
        if (lockImage != null) lockImage.Enabled = true;
        if (icon != null)
        {
            icon.Sprite = null;
            icon.Enabled = false;
        }
        SetOverlayAlpha(0f);
        SetTexts("", "");
        isActive = false;
    }

    /// <summary>Resets the cool-down display of a side-mode frame when it binds a hero.</summary>
    public void PvPReset()
    {
        Wire();
        if (coolTimeLabel != null) coolTimeLabel.Text = "";
        coolTime = NoCoolTime;
        SetOverlayAlpha(0f);
        if (button != null) button.Interactable = false;
    }

    /// <summary>The per-frame refresh of an active button.</summary>
    public void CustomUpdate()
    {
        if (!isActive) return;
        var hero = entity;
        if (skill == null || skillLevel < 0 || hero == null)
        {
            SetCoolText("");
            if (button != null) button.Interactable = false;
            return;
        }
        var cd = hero.IsOnCoolDown(skill);
        var reserved = ReferenceEquals(hero.PendingSkillByUserInput, skill);
        if (button != null) button.Interactable = !hero.IsDead && !reserved && !cd && !hero.IsStunned;
        if (!cd)
        {
            SetCoolText(reserved ? reservedText : "");
            SetOverlayAlpha(0f);
            return;
        }
        SetOverlayAlpha(1f);
        var seconds = (int)(hero.GetCoolTime(skill) + 1f);
        if (seconds == coolTime) return;
        coolTime = seconds;
        if (coolTimeLabel != null)
        {
            coolTimeLabel.FontSize = SecondsSize;
            coolTimeLabel.Text = (uint)seconds < (uint)SecondTexts.Length ? SecondTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void PlayEffect() => onClickParticle?.Play();

    private void OnTap()
    {
        var hero = entity;
        if (hero == null || skill == null || hero.IsDead || hero.PendingSkillByUserInput != null) return;
        if (!hero.IsUsingSkill && hero.CanUseSkill(skill, true))
        {
            hero.SetSkillToUse(skill, false);
            hero.UseSkill();
            PlayEffect();
            return;
        }
        hero.PendingSkillByUserInput = skill;
    }

    // The remembered seconds go with the label, so the next cool-down writes its first value even when it matches.
    private void SetCoolText(string text)
    {
        if (coolTimeLabel == null) return;
        // Words ("Casting soon") in a smaller size than the seconds, so each fits the button's width.
        coolTimeLabel.FontSize = WordsSize;
        coolTimeLabel.Text = text;
        coolTime = NoCoolTime;
    }

    private void SetTexts(string coolText, string levelText)
    {
        SetCoolText(coolText);
        if (skillLevelText != null) skillLevelText.Text = levelText;
    }

    private void SetOverlayAlpha(float alpha)
    {
        overlayAlpha = alpha;
        if (coolDownImg != null) coolDownImg.Color = Color.FromBytes(0, 0, 0).WithAlpha(alpha * 0.7f);
    }

    /// <summary>The sprite name of an active skill's icon.</summary>
    public static string ActiveSkillSprite(int skillId) =>
        "Skill_" + (Enum.IsDefined(typeof(ESkillIdType), skillId) ? ((ESkillIdType)skillId).ToString() : skillId.ToString(CultureInfo.InvariantCulture));

    private static string[] BuildSecondTexts(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}

/// <summary>Colours of the frames' texts.</summary>
internal static class ShellColors
{
    public static readonly Color Level = Color.FromBytes(255, 220, 120);
}
