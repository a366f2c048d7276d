/*
 * Checks the party's damage meter: how hits turn into bars, and what the hide, show and reset
 * buttons do to them. CalculateDamageMeter takes a slot, that slot's combat time and the damage of
 * a hit. The meter sums the damage per slot, divides it by the time and fills the bar with the
 * slot's share of the whole party's rate. A separate class starts a second fixture on the first
 * one's data folder to see that the hidden state outlives the engine.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class DamageMeterTests : IDisposable
{
    private readonly ExtrasFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The text a bar should show: the rate, then its share in yellow. The share is passed as text,
    /// so each test states the rounded percentage itself.
    /// </summary>
    private static string Text(double dps, string share) => dps + " <color=yellow>[" + share + "%]</color>";

    [Fact]
    public void Four_heroes_share_the_bars_by_damage_per_second_with_the_largest_on_top()
    {
        // Slot 2 fought 2 s for 600 damage: 300 per second. The others fought 1 s.
        _f.Meter.CalculateDamageMeter(0, 1f, 100);
        _f.Meter.CalculateDamageMeter(1, 1f, 50);
        _f.Meter.CalculateDamageMeter(3, 1f, 50);
        _f.Meter.CalculateDamageMeter(2, 2f, 600);

        // The rates are 100, 50, 300 and 50, together 500, so the fills are 300 / 500 = 0.6, 100 /
        // 500 = 0.2 and 50 / 500 = 0.1.
        Assert.Equal(0.6f, _f.Meter.BarOf(2)!.Fill, 4);
        Assert.Equal(0.2f, _f.Meter.BarOf(0)!.Fill, 4);
        Assert.Equal(0.1f, _f.Meter.BarOf(1)!.Fill, 4);
        Assert.Equal(Text(300, "60"), _f.Meter.BarOf(2)!.Text);
        Assert.Equal(Text(100, "20"), _f.Meter.BarOf(0)!.Text);
        Assert.Equal(Text(50, "10"), _f.Meter.BarOf(3)!.Text);
        var order = _f.Meter.BarsFromTop().Select(b => b.Slot).ToArray();
        // Slots 1 and 3 tie at 50 per second, so the order is asserted for the first two places
        // alone.
        Assert.Equal([2, 0], order[..2]);
        Assert.Same(_f.Meter.BarOf(2)!.SceneObject, _f.Meter.SceneObject.GetChild(0));
    }

    [Fact]
    public void Short_fights_count_as_one_second_and_a_small_party_rate_keeps_the_divisor_at_one()
    {
        // Without the floor of one second, 0.5 damage in 0.25 s would count as 2 per second, and
        // the next call would divide by zero.
        _f.Meter.CalculateDamageMeter(0, 0.25f, 0.5);
        _f.Meter.CalculateDamageMeter(1, 0f, 0.2);
        // 0.5 and 0.2 per second: shares 50 % and 20 % of a divisor of 1.
        Assert.Equal(0.5f, _f.Meter.BarOf(0)!.Fill, 4);
        Assert.Equal(0.2f, _f.Meter.BarOf(1)!.Fill, 4);
        Assert.False(_f.Meter.BarOf(2)!.IsActive);
    }

    [Fact]
    public void A_placement_shows_the_smallest_fill_and_a_reset_empties_the_bars_of_the_party()
    {
        // Party slots count from 1 and meter slots from 0, so these heroes own bars 0 and 2. After
        // the reset bar 2 is on although it never took a hit, and bar 1, which took damage without
        // a hero, is switched off and cleared.
        _f.SetParty(1, 3);
        // A hit with no damage still leaves a sliver of minValue in the bar, whereas Reset takes
        // the fill down to 0.
        _f.Meter.CalculateDamageMeter(0, 0f, 0);
        Assert.Equal(DamageMeterManager.minValue, _f.Meter.BarOf(0)!.Fill);
        Assert.Equal(Text(0, "0"), _f.Meter.BarOf(0)!.Text);

        _f.Meter.CalculateDamageMeter(1, 1f, 500);
        _f.Meter.Reset();
        Assert.Equal(0f, _f.Meter.BarOf(0)!.Fill);
        Assert.Equal(Text(0, "0"), _f.Meter.BarOf(0)!.Text);
        Assert.True(_f.Meter.BarOf(2)!.IsActive);
        Assert.False(_f.Meter.BarOf(1)!.IsActive);
        Assert.Equal("", _f.Meter.BarOf(1)!.Text);
        Assert.False(_f.Meter.IsMeasured(1));
    }

    [Fact]
    public void Hidden_the_meter_keeps_measuring_and_its_reset_button_does_nothing()
    {
        _f.Meter.CalculateDamageMeter(0, 1f, 100);
        _f.Ui.Click("DamageMeterHideButton");
        Assert.False(_f.Meter.IsOn);
        Assert.False(_f.Meter.BarOf(0)!.SceneObject.ActiveSelf);
        _f.Meter.CalculateDamageMeter(0, 2f, 100);
        _f.Meter.ResetButton!.RaiseClick();
        Assert.Equal(200, _f.Meter.DamageOf(0));
        Assert.Equal(Text(100, "100"), _f.Meter.BarOf(0)!.Text); // the bars wait for the next hit

        _f.Ui.Click("DamageMeterShowButton");
        // A hit of zero damage is enough to refresh the bars. 200 damage over 2 s gives 100 per
        // second: the time passed in is the slot's running total, and the times of several hits
        // are not added up.
        _f.Meter.CalculateDamageMeter(0, 2f, 0);
        Assert.Equal(Text(100, "100"), _f.Meter.BarOf(0)!.Text);
        _f.Meter.ResetButton!.RaiseClick();
        Assert.Equal(0, _f.Meter.DamageOf(0));
    }

    [Fact]
    public void During_the_first_tutorial_the_reset_button_clears_that_tutorial_and_leaves_the_measurement()
    {
        var tutorial = new FirstTutorial();
        // The reset button asks this service first: while ClickOnUserInfo is the current step, a
        // click clears that step and goes no further.
        GameEngine.Current.Services.Register<ITutorialProgress>(tutorial);
        _f.Meter.CalculateDamageMeter(0, 1f, 100);
        _f.Ui.Click("ResetButton");
        Assert.Equal([ETutorialType.ClickOnUserInfo], tutorial.Cleared);
        Assert.Equal(100, _f.Meter.DamageOf(0));
    }

    /// <summary>
    /// Reports ClickOnUserInfo as current even after it was cleared, and merely records the calls.
    /// </summary>
    private sealed class FirstTutorial : ITutorialProgress
    {
        public readonly List<ETutorialType> Cleared = new();
        public bool IsCurrentTutorial(ETutorialType type) => type == ETutorialType.ClickOnUserInfo;
        public void ClearTutorial(ETutorialType type) => Cleared.Add(type);
    }

    [Fact]
    public void A_new_hero_in_a_slot_starts_from_zero_damage_but_keeps_the_slot_combat_time()
    {
        _f.Meter.CalculateDamageMeter(0, 4f, 400);
        var unit = new SceneObject("Hero").AddComponent<EntityBase>();
        // Party slot 1 is meter slot 0, so this hero takes over the bar whose 400 damage must be
        // dropped.
        unit.CharacterData.SlotIndex = 1;
        unit.CharacterData.CharacterType = (long)ECharacterType.Actor_Ar;
        _f.Meter.ChangeEntity(unit);
        Assert.Equal(0, _f.Meter.DamageOf(0));
        Assert.Equal(SpritePoolManager.Instance!.GetCharPortrait((int)ECharacterType.Actor_Ar, true), _f.Meter.BarOf(0)!.Portrait!.Sprite);
        _f.Meter.CalculateDamageMeter(1, 1f, 100);
        _f.Meter.CalculateDamageMeter(0, 0.5f, 0); // its first hit reports its own time
        Assert.Equal(Text(0, "0"), _f.Meter.BarOf(0)!.Text);
    }

    [Fact]
    public void The_hit_of_a_party_hero_reaches_the_meter_through_the_battle_services()
    {
        // Finds the meter through the service lookup and not through the fixture's property, so it
        // fails if the meter was not plugged in. A negative amount counts by its size: -70 adds
        // 70.
        BattleServices.DamageMeterIn(GameEngine.Current.Services).CalculateDamageMeter(3, 1f, -70);
        Assert.Equal(70, _f.Meter.DamageOf(3));
    }
}

public sealed class DamageMeterSavedChoiceTests
{
    [Fact]
    public void Hiding_the_meter_is_remembered_after_a_restart()
    {
        var first = new ExtrasFixture();
        first.Ui.Click("DamageMeterHideButton");
        var folder = first.Folder;
        // Stops the first engine but leaves its folder, where the choice was saved, for the second
        // fixture to read.
        first.Dispose(deleteFolder: false);

        var second = new ExtrasFixture(folder);
        try
        {
            Assert.False(second.Meter.IsOn);
            Assert.True(second.Meter.DamageMeterShowButton!.SceneObject.ActiveSelf);
            Assert.False(second.Meter.DamageMeterHideButton!.SceneObject.ActiveSelf);
        }
        finally
        {
            // In a finally block, so the engine stops and the shared folder is given up for
            // deletion even when an assertion fails.
            second.Dispose();
        }
    }
}
