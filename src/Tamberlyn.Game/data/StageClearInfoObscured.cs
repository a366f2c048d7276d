namespace SharedData;

/// <summary>One hero's gold level change within a stage.</summary>
public class CharacterLevelUpStatus
{
    public long PrevLevel;
    public long CurLevel;
}

/// <summary>
/// What happens in a normal stage until the stage report sends it: kills, ultimates, the gold gained less the
/// gold spent on gold level-ups, and the heroes levelled with gold. The time counters run from one sent report to
/// the next instead, so a report refused while offline carries them on.
/// </summary>
public class StageClearInfoObscured
{
    public double GoldGain;

    /// <summary>Nothing writes it; the report sends the party's item point gain instead.</summary>
    public double ItemPointGainAmplifier;

    /// <summary>Heroes levelled with gold this stage, by hero id, in the order of their first level-up (the
    /// report sends the first entries).</summary>
    public OrderedDictionary<string, CharacterLevelUpStatus> CharacterLevelUpStatus;

    public int NormalMobCount;
    public int BossMobCount;
    public int UltimateCount;
    public int TimeTaken;
    public int GameSpeedTimeTaken;
    public int AutoLevelUpTimeTaken;

    public StageClearInfoObscured()
    {
        CharacterLevelUpStatus = new OrderedDictionary<string, CharacterLevelUpStatus>(StringComparer.Ordinal);
    }

    /// <summary>A new stage starts: the per-stage figures go back to 0; the time counters are left alone.</summary>
    public void Clear()
    {
        NormalMobCount = 0;
        BossMobCount = 0;
        UltimateCount = 0;
        GoldGain = 0;
        CharacterLevelUpStatus.Clear();
    }

    public void AddTimeTaken(int value) => TimeTaken += value;

    public void AddGameSpeedTimeTaken(int value) => GameSpeedTimeTaken += value;

    public void AddAutoLevelUpTimeTaken(int value) => AutoLevelUpTimeTaken += value;

    /// <summary>A killed monster's gold.</summary>
    public void AddGold(double value) => GoldGain += value;

    public void AddMobCount(bool isBoss)
    {
        if (isBoss) BossMobCount++;
        else NormalMobCount++;
    }

    public void AddUltimateCount() => UltimateCount++;

    /// <summary>A gold level-up of <paramref name="hero"/>, called just before its gold level is raised by one.
    /// A hero levelled several times keeps the level it had before the first as its previous level.</summary>
    public void Subtract(CharacterDataObscured hero, double price)
    {
        GoldGain -= price;
        string id = hero.Id ?? string.Empty;
        if (CharacterLevelUpStatus.TryGetValue(id, out CharacterLevelUpStatus? status))
        {
            status.CurLevel = hero.GoldLevel + 1;
        }
        else
        {
            CharacterLevelUpStatus.Add(id, new CharacterLevelUpStatus { PrevLevel = hero.GoldLevel, CurLevel = hero.GoldLevel + 1 });
        }
    }
}
