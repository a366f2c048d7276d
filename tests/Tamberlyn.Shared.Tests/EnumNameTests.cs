/*
 * Pins the numbers and names of the shared enums and the text form that EnumName gives them. The
 * first two theories hold counts and chosen values as literals, so renumbering or adding members
 * there means updating this code too. The reflection test sends each enum in the SharedData
 * namespace through RoundTrip, and the remaining tests cover values without a name, rejected text
 * and combined bits.
 */
using SharedData;

namespace Tamberlyn.Shared.Tests;

public class EnumNameTests
{
    /// <summary>
    /// GetValues returns an entry per declared name, so two names with the same number count twice.
    /// </summary>
    [Theory]
    [InlineData(typeof(ECharacterType), 155)]
    [InlineData(typeof(EItemSkinType), 206)]
    [InlineData(typeof(ESkillIdType), 94)]
    [InlineData(typeof(ESystemMailTemplate), 155)]
    [InlineData(typeof(EProjectileType), 38)]
    [InlineData(typeof(EInvestmentGuildType), 23)]
    [InlineData(typeof(EInvestmentType), 27)]
    public void Rule_built_lists_have_their_member_counts(Type type, int count) =>
        Assert.Equal(count, Enum.GetValues(type).Length);

    /// <summary>
    /// Several rows sit on neighbouring numbers, such as Actor_Ar_Weapon_19 at 79 and
    /// Actor_Ro_Basic at 80. A member inserted or lost earlier in a run shifts them and shows up
    /// here even if the total count still matches.
    /// </summary>
    [Theory]
    [InlineData(typeof(ECharacterType), "Actor_So_Nights_Silver", 100004)]
    [InlineData(typeof(ECharacterType), "Actor_Wa_Nights_Legend", 100015)]
    [InlineData(typeof(ECharacterType), "Actor_Wa_Beast_Legend", 100023)]
    [InlineData(typeof(ECharacterType), "Actor_Ra_Nights_Silver", 100064)]
    [InlineData(typeof(ECharacterType), "Actor_Ra_Priest_Legend", 100079)]
    [InlineData(typeof(ECharacterType), "Admin_Stone", 1045)]
    [InlineData(typeof(ECharacterType), "BabyDragon_Yellow", 200019)]
    [InlineData(typeof(ECharacterType), "TreasureChest", 400000)]
    [InlineData(typeof(EItemSkinType), "Actor_Ar_Weapon_19", 79)]
    [InlineData(typeof(EItemSkinType), "Actor_Ro_Basic", 80)]
    [InlineData(typeof(EItemSkinType), "Actor_Ar_Nights_Legend", 99)]
    [InlineData(typeof(EItemSkinType), "Actor_Ro_Beast_Silver", 100)]
    [InlineData(typeof(EItemSkinType), "Actor_Ar_Priest_Legend", 147)]
    [InlineData(typeof(EItemSkinType), "Actor_Ra_Weapon_0", 148)]
    [InlineData(typeof(EItemSkinType), "Actor_Ra_Basic", 168)]
    [InlineData(typeof(EItemSkinType), "Actor_Ra_Priest_Legend", 184)]
    [InlineData(typeof(EItemSkinType), "FlyPig_Orange", 200000)]
    [InlineData(typeof(ESkillIdType), "Admin_NoFace_NormalAttack0", 47)]
    [InlineData(typeof(ESkillIdType), "Admin_Stone_First", 70)]
    [InlineData(typeof(ESkillIdType), "RangerBerserk", 77)]
    [InlineData(typeof(ESkillIdType), "PhysicalDamageSelf0", 50000)]
    [InlineData(typeof(ESkillIdType), "HitPointSelf2", 50014)]
    [InlineData(typeof(ESystemMailTemplate), "RewardPerHundredTitle_1", 10001)]
    [InlineData(typeof(ESystemMailTemplate), "RewardPerHundredMessage_70", 20070)]
    [InlineData(typeof(EInvestmentGuildType), "Enhance1SlotAttack", 3)]
    [InlineData(typeof(EInvestmentGuildType), "Enhance2SlotAttack", 8)]
    [InlineData(typeof(EInvestmentGuildType), "Enhance4SlotUltimate", 22)]
    [InlineData(typeof(ETargetingType), "ClosestTarget", 1)]
    [InlineData(typeof(EPvPMatchStatus), "NoUser", -1)]
    [InlineData(typeof(EProjectileType), "None", -100000)]
    [InlineData(typeof(EProjectileType), "Fx_Panetration_Arrow", 29)]
    [InlineData(typeof(EServerResponse), "LoginGoogleFailToAthenticate", 3)]
    [InlineData(typeof(EServerResponse), "Ok", 200)]
    [InlineData(typeof(EAuthType), "SlientLogin", 5)]
    [InlineData(typeof(ELoginDataReceivedStatus), "All", 127)]
    [InlineData(typeof(ESpeechType), "Pet_UseUltimate", 18)]
    public void Spot_values(Type type, string name, int value)
    {
        // Parse is case-sensitive and throws on an unknown name. The next line checks the other
        // direction, which also fails if another name for the same number is returned instead.
        Assert.Equal(value, Convert.ToInt32(Enum.Parse(type, name)));
        Assert.Equal(name, Enum.GetName(type, value));
    }

    [Fact]
    public void Every_member_of_every_protocol_enumeration_round_trips_through_its_name()
    {
        // Enums are found by reflection, so a new one in this namespace is covered without a
        // change here.
        var enums = typeof(EnumName).Assembly.GetTypes().Where(t => t.IsEnum && t.Namespace == "SharedData").ToList();
        // Guards the loop below: a filter that matched nothing would otherwise let the test pass
        // without checking anything.
        Assert.True(enums.Count >= 50);
        // RoundTrip is private and static, and GetMethod finds only public methods unless these
        // flags are given.
        var roundTrip = typeof(EnumNameTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // The type is known only at run time, so the generic method is built per enum. A failed
        // assertion arrives wrapped in a TargetInvocationException.
        foreach (var type in enums) roundTrip.MakeGenericMethod(type).Invoke(null, null);
    }

    private static void RoundTrip<TEnum>() where TEnum : struct, Enum
    {
        foreach (var value in Enum.GetValues<TEnum>())
        {
            var name = value.ToName();
            // The runtime's own name lookup serves as the reference for ToName.
            Assert.Equal(Enum.GetName(value), name);
            Assert.True(EnumName.TryParse<TEnum>(name, out var back));
            Assert.Equal(value, back);
        }
    }

    [Fact]
    public void A_value_without_a_member_is_written_as_its_digits_and_read_back()
    {
        Assert.Equal("999", ((ECharacterType)999).ToName());
        Assert.Equal("-7", ((ERarity)(-7)).ToName());
        // A combination with no member of its own becomes its number, not a comma-separated list
        // of names.
        Assert.Equal("3", (ECrowdControlType.Stun | ECrowdControlType.Fear).ToName());
        Assert.Equal("Actor_Ra", EnumName.ToName<ECharacterType>(4L));
        // The long overload must keep values beyond the int range whole; a cast to int would turn
        // this one into 705032704.
        Assert.Equal("5000000000", EnumName.ToName<ECharacterType>(5_000_000_000L));
        Assert.True(EnumName.TryParse<ECharacterType>("999", out var v));
        Assert.Equal((ECharacterType)999, v);
        // Digits are accepted for a defined member as well: -1 comes back as None.
        Assert.True(EnumName.TryParse<ERarity>("-1", out var none));
        Assert.Equal(ERarity.None, none);
    }

    /// <summary>
    /// Stricter than Enum.TryParse, which would accept the comma-separated names and the number
    /// with a leading space. Names must also match in case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("actor_ro")]
    [InlineData("Actor_Ro, Actor_Wa")]
    [InlineData(" 1")]
    [InlineData("1.5")]
    public void Parsing_rejects_anything_but_an_exact_name_or_digits(string? text) =>
        Assert.False(EnumName.TryParse<ECharacterType>(text, out _));

    [Fact]
    public void Login_data_bits_make_up_all()
    {
        // All is 127, which has seven bits set, and seven members are combined here. A new part of
        // the login data needs its bit in All and its name in this list.
        var all = ELoginDataReceivedStatus.Character | ELoginDataReceivedStatus.Item | ELoginDataReceivedStatus.Gacha
                  | ELoginDataReceivedStatus.StageInfo | ELoginDataReceivedStatus.SkillData | ELoginDataReceivedStatus.CharItems
                  | ELoginDataReceivedStatus.Pet;
        Assert.Equal(ELoginDataReceivedStatus.All, all);
        // Every reward type must stay below zero, so a new member with a number of zero or more
        // fails.
        Assert.All(Enum.GetValues<ERewardType>(), r => Assert.True((int)r < 0));
        // Zero has no member, so a default ETargetingType value matches none of the declared ones.
        Assert.False(Enum.IsDefined((ETargetingType)0));
    }
}
