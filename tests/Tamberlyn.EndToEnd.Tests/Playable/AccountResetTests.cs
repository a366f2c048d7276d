/*
 * Drives the data reset as a player would, from the menu through the settings to the typed name
 * and the confirm button, against a composed game. A listener added to the database's reset
 * listeners records what the battle screen looks like at the moment of the reset, because the game
 * then goes on to a fresh account and fills the screen again. The test ends when that account
 * plays its first stage.
 */
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class AccountResetTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void Confirming_the_data_reset_clears_the_battle_screen_and_its_dots_and_returns_to_the_login()
    {
        play.ToBattle();
        // Looks at the battle screen once every listener of the reset has run (this one is the last).
        var seen = new List<string>();
        play.Net.Database!.Listeners.AccountResetListeners.Add(new Watcher(() =>
        {
            seen.Add("reset");
            if (play.Units.Entities.TrueForAll(u => u.Model == null)) seen.Add("no models");
            if (!play.Units.PetEntityBase!.SceneObject.ActiveSelf) seen.Add("pets hidden");
            if (play.Frames.Frames.All(f => f.Entity == null)) seen.Add("frames empty");
        }));
        // The screen has to be filled and the dot lit before the reset, or finding them cleared
        // afterwards would prove nothing.
        Assert.Contains(play.Units.Entities, u => u.Model != null);
        Assert.Contains(play.Frames.Frames, f => f.Entity != null);
        QuestManager.Instance!.ToggleNotificationIcon(true);
        Assert.True(QuestManager.Instance.IsDotShown);

        play.Ui.Click(BottomTabManager.Instance!.MenuButton!.SceneObject.Name);
        play.RunFrames(5);
        play.Ui.Click("SettingsButton");
        play.RunFrames(10);
        play.Ui.Click("ResetAllUserDataButton");
        play.RunFrames(10);
        var alert = ResetDataAlertManager.Instance!;
        Assert.True(alert.IsVisible);
        alert.VerificationInput!.Text = play.Net.Database!.UserData.UserName;
        Assert.True(alert.CanConfirm, "the typed name lets the reset be confirmed");
        var confirm = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(alert.SceneObject, "ConfirmButton", false)!;
        play.Ui.ClickAt(Play.ScreenCentreOf(confirm));
        play.RunFrames(5);
        Assert.True(play.Battle.IsSceneLoading, "the battle is covered while the reset is on its way");
        play.RunUntil(() => seen.Count > 0, "the reset's answer");
        play.RunFrames(1);

        Assert.Equal(["reset", "no models", "pets hidden", "frames empty"], seen);
        Assert.False(QuestManager.Instance.IsDotShown);
        play.RunUntil(() => play.IsPlaying && play.Battle.CurrentStage == 0, "the fresh account's first stage");
    }

    private sealed class Watcher(Action look) : Tamberlyn.Game.Data.IAccountResetListener
    {
        /// <summary>
        /// Only the last of the three callbacks looks, so one reset adds "reset" once; a second
        /// reset before the check would lengthen the list and fail the exact comparison.
        /// </summary>
        public void ReleasePooledUnits() { }
        public void HidePets() { }
        public void ClearPartyFrames() => look();
    }
}
