using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class FlashingImageTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_skill_level_up_flashes_its_row_once_on_real_time_while_the_battle_is_held()
    {
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => user.CharacterPoint = user.ItemPoint = 100_000);
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        var row = CharacterManager.Instance!.SkillItems.First(r => r.SceneObject.ActiveInHierarchy && r.Button is { Interactable: true });
        var flash = Assert.Single(row.UIFlashingImages);
        Assert.Equal(0f, flash.Alpha);

        play.Ui.ClickAt(Play.ScreenCentreOf(row.Button!.SceneObject));
        play.RunFrames(1);
        Assert.True(flash.IsFlashing);
        Assert.Equal(1f, flash.Alpha);

        play.RunUntil(() => !flash.IsFlashing, "the flash over", 5);
        Assert.Equal(0f, flash.Alpha);
        Assert.False(flash.Animator!.Enabled);
    }
}
