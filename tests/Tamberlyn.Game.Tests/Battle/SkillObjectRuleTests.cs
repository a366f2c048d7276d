/*
 * Checks the rules in AreaRules for area strikes and summons. The position tests compare exact
 * results, while the tests of chance seed GameRandom first and then accept a band around the
 * expected share, so a run can be repeated with the same rolls.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

public sealed class SkillObjectRuleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, 1.5f, 0f, true)]    // between caster (0) and object (3)
    [InlineData(true, -0.5f, 0f, false)]  // behind the caster
    [InlineData(true, 3.5f, 0f, false)]   // beyond the object
    [InlineData(true, 3.1f, 0f, true)]    // at the object's spot
    [InlineData(true, 0f, 0f, false)]     // level with the caster: strictly between only
    [InlineData(false, 1.5f, 0f, false)]  // facing left, the strip lies left of the caster
    public void The_area_strike_covers_the_strip_in_front_of_the_caster(bool right, float x, float y, bool hit)
    {
        // The object lies at depth -17 and the tested point at 0, so depth must not count. Facing
        // left mirrors the object to x -3.
        var obj = right ? new Vector3(3, 0, -17) : new Vector3(-3, 0, -17);
        Assert.Equal(hit, AreaRules.IsInStrip(0, right, obj, new Vector3(x, y, 0)));
    }

    [Fact]
    public void An_area_strike_pushes_back_one_cast_in_four_and_always_after_a_critical()
    {
        GameRandom.Seed(7);
        int pushed = 0;
        const int casts = 8000;
        for (int i = 0; i < casts; i++) if (AreaRules.RollPushBack(false)) pushed++;
        // One in four of 8000 is 2000; the band allows 1840 to 2160.
        Assert.InRange(pushed / (double)casts, 0.23, 0.27);
        for (int i = 0; i < 100; i++) Assert.True(AreaRules.RollPushBack(true));
    }

    [Fact]
    public void Summoned_beholders_stand_in_two_rows_and_turn_high_half_the_time()
    {
        GameRandom.Seed(3);
        var caster = new Vector3(2, 1, 0);
        // The first index moves the beholder one unit along x. The second picks the row by parity:
        // 0 and 2 stand 0.5 below the caster, 1 stands 0.5 above.
        Assert.Equal(new Vector3(2, 0.5f, 0), AreaRules.SummonPosition(caster, 0, 0));
        Assert.Equal(new Vector3(2, 1.5f, 0), AreaRules.SummonPosition(caster, 0, 1));
        Assert.Equal(new Vector3(2, 0.5f, 0), AreaRules.SummonPosition(caster, 0, 2));
        Assert.Equal(new Vector3(3, 0.5f, 0), AreaRules.SummonPosition(caster, 1, 0));

        int high = 0;
        for (int i = 0; i < 4000; i++)
        {
            var kind = AreaRules.RollSummonKind(ECharacterType.Beholder_Yellow);
            Assert.True(kind is ECharacterType.Beholder_Yellow or ECharacterType.BeholderHigh_Yellow);
            if (kind == ECharacterType.BeholderHigh_Yellow) high++;
        }
        // Half of 4000 is 2000, with 150 allowed either way.
        Assert.InRange(high, 1850, 2150);
        Assert.Equal(ECharacterType.Beholder_Red, AreaRules.RollSummonKind(ECharacterType.Beholder_Red));
    }
}
