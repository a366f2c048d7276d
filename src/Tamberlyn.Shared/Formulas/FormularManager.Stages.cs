namespace SharedData;

// The make-up of a stage: how many monsters a wave has, which monster set and which formation.
public static partial class FormularManager
{
    // Sets from 10000 on are not normal-stage sets.
    private static readonly int normalSetCount = CountNormalSets();
    private static readonly int formationCount = Enum.GetValues<EFormation>().Length;

    // One record per thread, so the in-process server and the game never fill each other's.
    [ThreadStatic] private static StageInfo? stageInfo;

    /// <summary>The stage's monster count, set and formation.</summary>
    /// <returns>A record shared by every call on this thread, overwritten by the next call: copy what you need.</returns>
    public static StageInfo GetStageInfo(int stage, int pcCount, bool isGameNormal)
    {
        int mobCount = stage is >= -9 and <= 9 ? stage % 10 + 1 : Math.Max(7, stage / 10 + stage % 10);
        mobCount = Math.Min(8, mobCount);
        if (!isGameNormal)
        {
            mobCount = 8;
        }
        else if (stage <= 28)
        {
            // The first stages go easy on a small party.
            int cap = pcCount switch { 1 => 4, 2 => 5, 3 => 7, 4 => 8, _ => int.MaxValue };
            mobCount = Math.Min(cap, mobCount);
        }

        var info = stageInfo ??= new StageInfo();
        info.Stage = stage;
        info.MobCount = mobCount;
        info.SetType = stage / 10 % normalSetCount;
        info.FormationType = stage / 10 / normalSetCount % formationCount;
        return info;
    }

    private static int CountNormalSets()
    {
        int count = 0;
        foreach (ENpcSetType set in Enum.GetValues<ENpcSetType>())
        {
            if ((int)set < 10000) count++;
        }
        return count;
    }
}
