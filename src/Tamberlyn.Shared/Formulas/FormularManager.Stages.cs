namespace SharedData;

// The make-up of a stage: how many monsters a wave has, which monster set and which formation.
public static partial class FormularManager
{
    // Counted on the first stage asked for.
    private static int normalSetCount = -1;
    private static int formationCount = -1;

    // The one record every call fills.
    private static readonly StageInfo stageInfo = new();

    /// <summary>The stage's monster count, set and formation.</summary>
    /// <returns>One shared record, overwritten by the next call: copy what you need.</returns>
    public static StageInfo GetStageInfo(int stage, int pcCount, bool isGameNormal)
    {
        if (normalSetCount < 0)
        {
            // Sets from 10000 on are not normal-stage sets.
            normalSetCount = 0;
            foreach (ENpcSetType set in Enum.GetValues<ENpcSetType>())
            {
                if ((int)set < 10000) normalSetCount++;
            }
            formationCount = Enum.GetValues<EFormation>().Length;
        }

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

        stageInfo.Stage = stage;
        stageInfo.MobCount = mobCount;
        stageInfo.SetType = stage / 10 % normalSetCount;
        stageInfo.FormationType = stage / 10 / normalSetCount % formationCount;
        return stageInfo;
    }
}
