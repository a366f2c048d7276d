/*
 * Checks the pet rules that need no units or running host: which family a character type belongs
 * to, how the banner text is filled, and where a pet walks. The banner test chains two calls,
 * because FormularManager.GetPetUltimateGauge supplies the three values that
 * PetUltimateRules.FormatMessage then prints. The other tests call a single rule with literal
 * figures.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

public sealed class PetRuleTests
{
    [Theory]
    [InlineData(ECharacterType.FlyPig_Orange, PetFamily.FlyPig)]
    [InlineData(ECharacterType.Pig_White, PetFamily.Pig)]
    [InlineData(ECharacterType.PetitMushroom_Green, PetFamily.PetitMushroom)]
    [InlineData(ECharacterType.CuteDog_YellowMix, PetFamily.CuteDog)]
    [InlineData(ECharacterType.BabyDragon_Yellow, PetFamily.BabyDragon)]
    [InlineData(ECharacterType.TreasureChest, PetFamily.None)]
    public void A_pet_kind_belongs_to_its_family(ECharacterType type, PetFamily family) =>
        Assert.Equal(family, PetUltimateRules.GetFamily(type));

    [Fact]
    public void The_banner_shows_the_ultimates_sizes_and_leaves_zero_values_empty()
    {
        // The brackets make a blank visible: a zero value has to print as [] and not as [0].
        const string template = "[{0}] [{1}] [{2}]";
        FormularManager.GetPetUltimateGauge(2, ECharacterType.FlyPig_Orange, 0, out var p, out var d, out var g);
        Assert.Equal("[30] [] []", PetUltimateRules.FormatMessage(template, p, d, g));

        FormularManager.GetPetUltimateGauge(1, ECharacterType.PetitMushroom_Green, 0, out p, out d, out g);
        Assert.Equal("[80] [15] []", PetUltimateRules.FormatMessage(template, p, d, g));

        FormularManager.GetPetUltimateGauge(2, ECharacterType.BabyDragon_Blue, 0, out p, out d, out g);
        Assert.Equal("[] [3.5] []", PetUltimateRules.FormatMessage(template, p, d, g));

        // An empty template stays empty, and an unbalanced brace, on which string.Format would
        // throw, comes back unchanged.
        Assert.Equal("", PetUltimateRules.FormatMessage("", 1, 1, 1));
        Assert.Equal("{broken", PetUltimateRules.FormatMessage("{broken", 1, 1, 1));
    }

    [Fact]
    public void A_pet_walks_behind_a_lone_unit_of_its_side_or_to_the_middle_of_several()
    {
        // The figures fit summed x, summed y and a unit count. One unit at x 4 gives 4 - 1 = 3 for
        // the lawful side and 4 + 1 = 5 for the other.
        Assert.True(PetUltimateRules.TryGetBestPosition(4, 0, 1, lawful: true, out var mine));
        Assert.Equal(new Vector3(3, -0.25f, 0), mine);
        Assert.True(PetUltimateRules.TryGetBestPosition(4, 0, 1, lawful: false, out var theirs));
        Assert.Equal(new Vector3(5, -0.25f, 0), theirs);
        // With two units the sums are averaged and no step behind is taken: x is 6 / 2 = 3 and y
        // is 1 / 2 - 0.25 = 0.25.
        Assert.True(PetUltimateRules.TryGetBestPosition(6, 1, 2, lawful: true, out var middle));
        Assert.Equal(new Vector3(3, 0.25f, 0), middle);
        // A count of zero has no average, so the answer is false.
        Assert.False(PetUltimateRules.TryGetBestPosition(0, 0, 0, lawful: true, out _));
    }
}
