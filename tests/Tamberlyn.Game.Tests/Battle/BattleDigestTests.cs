using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>
/// A whole fight, reduced to one digest of its battle log and where every unit ended up. The reference was taken
/// before the frame loop, the transforms and the passes were made faster; any speed work must keep it. A change of
/// the battle's rules changes it on purpose: then put the new digest this test prints in its place.
/// </summary>
public sealed class BattleDigestTests : BattleTestBase
{
    private const string Reference = "E1FD0E4FCEBE710A521FE0CA802C8485";

    private string Fight()
    {
        Pool.Prepare(24);
        Igm.Log.Enable(1 << 16);
        BattleSetup.BeginBattle(GameMode.Normal, 3);
        for (var type = 0; type <= 4; type++) BattleSetup.SpawnHero(HeroData(type), At(-2f - 1.1f * type, type % 2 == 0 ? 0.4f : 0f));
        var pet = Pool.PetEntityBase!;
        BattleSetup.DressPet(pet, new ItemInstanceObscured { Id = "pet", ItemId = 0, CharacterType = (long)ECharacterType.FlyPig_Orange }, EAlignmentEnum.Lawful);
        pet.Transform.Position = At(-7.9f);
        BattleSetup.SpawnMonsterSet(Store, 0, 15, 3, At(6f));
        Host.RunFor(40);

        Assert.True(Igm.Log.Written <= Igm.Log.Count, "the log overflowed");
        Assert.NotEmpty(Events(BattleEventKind.Death)); // the digest covers kills, not only blows
        var bytes = new List<byte>();
        var buffer = new byte[8];
        void Add(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
            bytes.AddRange(buffer);
        }
        void AddVector(Vector3 v)
        {
            Add(BitConverter.SingleToInt32Bits(v.X));
            Add(BitConverter.SingleToInt32Bits(v.Y));
            Add(BitConverter.SingleToInt32Bits(v.Z));
        }
        foreach (var e in Igm.Log.ToArray())
        {
            Add(e.Frame);
            Add(BitConverter.DoubleToInt64Bits(e.GameTime));
            Add((long)e.Kind);
            Add(e.Unit);
            Add(e.Other);
            Add(e.Skill);
            Add(BitConverter.DoubleToInt64Bits(e.Amount));
        }
        foreach (var unit in Pool.Entities)
        {
            Add(unit.UnitId);
            AddVector(unit.Transform.Position);
            Add(BitConverter.DoubleToInt64Bits(unit.HitPoint.Current));
        }
        AddVector(pet.Transform.Position);
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..32];
    }

    [Fact]
    public void A_fight_with_the_same_seed_and_step_gives_the_reference_log()
    {
        var digest = Fight();
        Assert.True(digest == Reference, "battle digest " + digest + " (" + Igm.Log.Written + " events), reference " + Reference);
    }
}
