/*
 * Covers how the stage start builds the opponent's side and how the countdown holds the fight
 * back. Opponent writes the heroes to Store, and Enter then turns them into units in
 * Pool.EnemyPlayers, reusing units where the class matches. Enter returns while the countdown is
 * still running, which the tests use to hurt a hero, sample the texts or cancel.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class PvPSetupTests : ModesTestBase
{
    /// <summary>
    /// The order of the kinds is the slot order, starting at slot 1; the ids do not depend on the
    /// kind.
    /// </summary>
    private void Opponent(params long[] kinds)
    {
        var heroes = new List<CharacterData>();
        for (int i = 0; i < kinds.Length; i++)
            heroes.Add(new CharacterData { Id = "op-" + i, CharacterType = kinds[i], SlotIndex = i + 1, IsUnlocked = true });
        Store.SetPvPCharacterDatas(heroes);
    }

    [Fact]
    public void Opponent_side_is_built_at_its_places_and_the_countdown_holds_everyone_at_full_strength()
    {
        // A normal wave stands on the field first: its monsters all go back.
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        BattleSetup.SpawnMonsterSet(Store, 0, 2, 0, At(20));
        Opponent(0, 1, 2);
        Modes.PvP.ShowPopup(true);
        var texts = new List<(string Text, double At)>();
        // Double speed shows that the countdown runs on game time: its steps must still be 1.0
        // game second apart.
        Igm.SetGameSpeed(2f);
        Igm.Resume();
        Enter(GameMode.PvP);

        List<EntityBase> enemies = Pool.EnemyPlayers;
        Assert.Equal(3, enemies.Count);
        Assert.All(enemies, e => Assert.Equal(EPlayerType.NonPlayerPvP, e.PlayerType));
        Assert.Equal(new Vector3(0.6f, 0.4f, 0), enemies[1].Transform.Position);
        Assert.Equal(new[] { 0L, 1, 2 }, enemies.Select(e => (long)e.CharacterType));
        Assert.True(Igm.IsPvPCountLoading);

        // A hero hurt during the countdown starts the fight at full hit points.
        EntityBase hero = Pool.Players[0];
        // Half of the maximum hurts the hero without killing it, so the full percentage at the end
        // can come only from the refill.
        hero.HitPoint.Add(-hero.HitPoint.Max / 2, enemies[0]);
        string last = Modes.PvP.PvPCountText;
        texts.Add((last, Time.GameTime));
        // The condition doubles as a sampler: whenever it is polled it notes a changed text with
        // its game time, and it ends the run once the countdown is over.
        Host.RunUntil(() =>
        {
            if (Modes.PvP.PvPCountText != last)
            {
                last = Modes.PvP.PvPCountText;
                texts.Add((last, Time.GameTime));
            }
            return !Igm.IsPvPCountLoading;
        }, 2000);

        Assert.Equal(new[] { "3", "2", "1", "Fight!", "" }, texts.Select(t => t.Text));
        // Game seconds apart (the first was shown during the stage start).
        for (int i = 2; i < texts.Count; i++) Assert.True(Math.Abs(texts[i].At - texts[i - 1].At - 1.0) < 0.05, $"{texts[i].Text} came {texts[i].At - texts[i - 1].At} s after {texts[i - 1].Text}");
        Assert.Equal(1.0, hero.HitPoint.Percentage, 6);
        Assert.All(Pool.Entities.Where(u => !u.InPool), u => Assert.True(u.IsInCombat));
    }

    [Fact]
    public void A_second_match_reuses_units_of_shared_classes_and_fewer_opponents_send_the_rest_back()
    {
        Opponent(0, 1, 2);
        Enter(GameMode.PvP);
        // Remembers the unit of type 1 from three opponents. The second match has just that type,
        // so the very same object must be left alone in the list.
        EntityBase archerUnit = Pool.EnemyPlayers.First(e => (long)e.CharacterType == 1);

        Opponent(1);
        Enter(GameMode.PvP);
        Assert.Same(archerUnit, Assert.Single(Pool.EnemyPlayers));
    }

    [Fact]
    public void Opponent_without_a_pet_leaves_the_pet_object_as_it_was_at_its_place()
    {
        Opponent(0);
        // Fetched before the match, so the position checked afterwards belongs to the object that
        // already existed.
        PetEntityBase? pet = Pool.PvPEnemyPetEntityBase;
        Enter(GameMode.PvP);
        if (pet is null) return;
        Assert.Equal(new Vector3(1.3f, 0, 0), pet.Transform.Position);
    }

    [Fact]
    public void Cancelling_without_a_countdown_does_nothing_and_cancelling_one_leaves_units_out_of_combat()
    {
        // No match has begun yet, so this call must simply return without throwing.
        Igm.CancelPvP();
        Opponent(0, 1);
        Enter(GameMode.PvP);
        Igm.CancelPvP();
        // Gives a countdown that survived the cancel time to finish, which would show by units
        // entering combat.
        Host.RunFor(5);
        Assert.All(Pool.EnemyPlayers, e => Assert.False(e.IsInCombat));
    }
}
