/*
 * Checks the skill button against a FakeHero, and the pet banner's timing. The constructor places
 * a button on the HUD and gives it skill 1 at level 2; a test then changes the hero's state and
 * calls CustomUpdate, which brings the button's text, overlay and Interactable up to date. Taps go
 * through the UI driver by the button's name, and the hero's Calls list shows what they led to.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class SkillButtonTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly FakeHero _hero = new();
    private readonly SkillData _skill = new() { SkillId = 1 };
    private readonly SkillButton _button;

    public SkillButtonTests()
    {
        _button = SkillButton.Create(_f.Hud, "TestSkillButton", new RectF(500, 300, 64, 54));
        _f.Host.RunFrame();
        _button.SetSkill(_hero, _skill, new CharacterSkillLevel { Level = 2 });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rounding up makes 2.7 s show 3 and 0.3 s show 1, so a running cool-down never reads 0. Only
    /// at exactly 0 are the text and overlay gone and the button usable.
    /// </summary>
    [Theory]
    [InlineData(2.7f, "3", 1f)]
    [InlineData(0.3f, "1", 1f)]
    [InlineData(0f, "", 0f)]
    public void A_cool_down_shows_whole_seconds_rounded_up_over_a_dark_overlay(float left, string text, float overlay)
    {
        _hero.CoolTimeLeft = left;
        _button.CustomUpdate();
        Assert.Equal(text, _button.CoolTimeText);
        Assert.Equal(overlay, _button.CoolDownAlpha);
        Assert.Equal(left == 0f, _button.Interactable);
    }

    [Fact]
    public void A_tap_casts_when_the_hero_can_and_reserves_the_skill_while_it_is_busy()
    {
        _button.CustomUpdate();
        _f.Ui.Click("TestSkillButton");
        Assert.Equal(["choose 1", "cast"], _hero.Calls);

        _hero.IsUsingSkill = true;
        // The busy hero gets no order now; the tap only stores the skill as pending, and the next
        // CustomUpdate shows that and locks the button.
        _f.Ui.Click("TestSkillButton");
        Assert.Same(_skill, _hero.PendingSkillByUserInput);
        _button.CustomUpdate();
        Assert.Equal("Casting soon", _button.CoolTimeText);
        Assert.False(_button.Interactable);
        _button.SetSkill(_hero, _skill, new CharacterSkillLevel { Level = 2 });
        _f.Ui.Click("TestSkillButton"); // not interactable: nothing changes
        Assert.Equal(2, _hero.Calls.Count);
    }

    [Fact]
    public void A_stunned_hero_cannot_use_its_buttons_and_an_unlearned_skill_shows_a_lock()
    {
        _hero.IsStunned = true;
        _button.CustomUpdate();
        Assert.False(_button.Interactable);

        // Level -1 means not learned and is displayed as Lv.0.
        _button.SetSkill(_hero, _skill, new CharacterSkillLevel { Level = -1 });
        Assert.True(_button.IsLockShown);
        Assert.False(_button.Interactable);
        Assert.Equal("Lv.0", _button.LevelText);
        Assert.Equal("Skill_RogueNormalAttack1", _button.IconSprite);
    }

    [Fact]
    public void The_pet_banner_keeps_a_new_text_for_three_real_seconds()
    {
        var banner = PetUltMessageManager.Instance!;
        banner.Alert("first");
        _f.Host.RunFrames(120);
        banner.Alert("second");
        Time.TimeScale = 0f; // real time: a pause does not hold the banner
        // By now 270 frames (4.5 s) have passed since the first text but 150 (2.5 s) since the
        // second. The 36 frames below bring the second to 3.1 s, and it clears.
        _f.Host.RunFrames(150);
        Assert.Equal("second", banner.Message);
        _f.Host.RunFrames(36);
        Assert.Equal("", banner.Message);
    }
}
