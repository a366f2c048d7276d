/*
 * Compares StatusBaseObscured with StatusBase through reflection, so a field added to one class
 * alone fails the first test. The other tests pin three different states of a block: a new one is
 * zero throughout, Clear sets the three Factors to 1 and CharacterType to -1, and SetValue takes
 * over what the record holds.
 */
using System.Reflection;
using SharedData;

namespace Tamberlyn.Game.Tests.Data;

public class StatusBlockTests
{
    private static readonly string[] Factors = ["PhysicalDamage", "MagicalDamage", "HitPoint"];
    private static FieldInfo[] Fields => typeof(StatusBaseObscured).GetFields();

    [Fact]
    public void Record_and_copy_have_the_same_24_fields_in_the_same_order() =>
        Assert.Equal(typeof(StatusBase).GetFields().Select(f => (f.Name, f.FieldType)), Fields.Select(f => (f.Name, f.FieldType)));

    [Fact]
    public void A_new_copy_reads_zero_everywhere_even_in_the_factors()
    {
        var block = new StatusBaseObscured();
        Assert.Equal(24, Fields.Length);
        Assert.All(Fields, f => Assert.Equal(0.0, Convert.ToDouble(f.GetValue(block))));
    }

    [Fact]
    public void Clear_leaves_no_trace_of_an_earlier_run()
    {
        var block = new StatusBaseObscured();
        // The cast to object keeps the long a long; without it both branches would become float,
        // and reflection would refuse that for a long field.
        foreach (var f in Fields) f.SetValue(block, f.FieldType == typeof(long) ? 7L : (object)7.5f);
        block.Clear();
        foreach (var f in Fields)
        {
            var expected = f.Name == "CharacterType" ? -1.0 : Factors.Contains(f.Name) ? 1.0 : 0.0;
            Assert.True(expected == Convert.ToDouble(f.GetValue(block)), f.Name);
        }
        var record = new StatusBase { CharacterType = 3, ArmorClass = 9, HitPoint = 4 };
        record.Clear();
        Assert.Equal((-1L, 0f, 1f), (record.CharacterType, record.ArmorClass, record.HitPoint));
    }

    [Fact]
    public void SetValue_copies_every_field_and_missing_members_give_zero()
    {
        var record = new StatusBase();
        var i = 0;
        // Float fields get 0.5, 1.5, 2.5 and so on, so two swapped fields show up.
        foreach (var f in typeof(StatusBase).GetFields()) f.SetValue(record, f.FieldType == typeof(long) ? 11L : (object)(0.5f + i++));
        var block = new StatusBaseObscured(record);
        foreach (var f in Fields) Assert.Equal(typeof(StatusBase).GetField(f.Name)!.GetValue(record), f.GetValue(block));

        // The block still holds the earlier values, so the zeros prove that absent members
        // overwrite too. HitPoint becomes 0 here, not the 1 that Clear gives.
        block.SetValue(SharedJson.Deserialize<StatusBase>("""{"CharacterType": 4, "ArmorClass": 2}""")!);
        Assert.Equal((4L, 2f, 0f, 0f), (block.CharacterType, block.ArmorClass, block.PhysicalDamage, block.HitPoint));
    }
}
