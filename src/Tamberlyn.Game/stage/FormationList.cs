using System.Numerics;
using SharedData;

namespace Tamberlyn.Game.Stage;

/// <summary>One formation: the offsets of a wave's members (entries 0 to 7) and of its boss (entry 12).</summary>
public sealed class FormationData
{
    public EFormation Formation;
    public List<Vector2> Positions = new();
}

/// <summary>
/// The wave formations by <see cref="EFormation"/>. The spawn point places member i at 3 × x and 2 × y of its offset
/// from the wave's anchor; entries 8 to 11 are spare places, entry 12 the boss's, behind the others.
/// </summary>
public sealed class FormationList
{
    public const int BossEntry = 12;

    public List<FormationData> FormationDatas = new();

    public static FormationList CreateDefault()
    {
        var list = new FormationList();
        list.FormationDatas.Add(Make(EFormation.Standard, i => new Vector2(i / 2 * 0.45f, i % 2 == 0 ? 0.15f : -0.15f)));
        list.FormationDatas.Add(Make(EFormation.Circle, i =>
        {
            float angle = i * MathF.PI / 4f;
            return new Vector2(0.7f + MathF.Cos(angle) * 0.6f, MathF.Sin(angle) * 0.25f);
        }));
        list.FormationDatas.Add(Make(EFormation.Diamond, i => i switch
        {
            0 => new Vector2(0f, 0f),
            1 => new Vector2(0.35f, 0.2f),
            2 => new Vector2(0.35f, -0.2f),
            3 => new Vector2(0.7f, 0.3f),
            4 => new Vector2(0.7f, -0.3f),
            5 => new Vector2(1.05f, 0.2f),
            6 => new Vector2(1.05f, -0.2f),
            _ => new Vector2(1.4f, 0f),
        }));
        list.FormationDatas.Add(Make(EFormation.Arrow, i => new Vector2((i + 1) / 2 * 0.4f, i == 0 ? 0f : (i % 2 == 0 ? -1 : 1) * ((i + 1) / 2) * 0.08f)));
        return list;
    }

    private static FormationData Make(EFormation formation, Func<int, Vector2> member)
    {
        var data = new FormationData { Formation = formation };
        for (int i = 0; i < BossEntry; i++) data.Positions.Add(member(Math.Min(i, 7)));
        data.Positions.Add(new Vector2(2.2f, 0f));
        return data;
    }
}
