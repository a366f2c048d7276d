using System.Globalization;
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Server.Stage;

/// <summary>One hero's gold levels as a stage report claims them: from <see cref="PrevLevel"/> to <see cref="CurLevel"/>.</summary>
public readonly record struct GoldLevelClaim(string HeroId, long PrevLevel, long CurLevel);

/// <summary>
/// A "StageClearInfo" report as the client sends it (its "UserId" is not read: the account is the session's), read leniently: numbers may come as JSON numbers or as text
/// (also in exponent form). Every gold level-up entry is read ("ic0", "dp0", "ac0", then 1, 2, ... until one is
/// missing), not only the first four.
/// </summary>
public sealed class StageReport
{
    /// <summary>More entries than any account has heroes: a body past this is not read further.</summary>
    public const int MaxLevelUpEntries = 16;

    public bool HasWon { get; init; }
    public int UserCurrentStage { get; init; }
    public int NormalMobCount { get; init; }
    public int BossMobCount { get; init; }
    public int UltimateCount { get; init; }
    public double GoldGain { get; init; }
    public double ItemPointGain { get; init; }
    public double CharacterPointGain { get; init; }
    public int TimeTaken { get; init; }
    public int GameSpeedTimeTaken { get; init; }
    public int AutoLevelUpTimeTaken { get; init; }
    public IReadOnlyList<GoldLevelClaim> LevelUps { get; init; } = [];

    /// <summary>Reads a report body. A missing or malformed required member fails with the member's name.</summary>
    public static bool TryRead(JsonElement body, out StageReport report, out string error)
    {
        report = new StageReport();
        error = "";
        if (body.ValueKind != JsonValueKind.Object) { error = "the body is not an object"; return false; }

        if (!ReadBool(body, ServerMessage.HasWon, out bool hasWon, ref error)
            || !ReadInt(body, ServerMessage.UserCurrentStage, out int stage, ref error)
            || !ReadInt(body, ServerMessage.NormalMobCount, out int normal, ref error)
            || !ReadInt(body, ServerMessage.BossMobCount, out int boss, ref error)
            || !ReadInt(body, ServerMessage.UltimateCount, out int ultimates, ref error)
            || !ReadDouble(body, ServerMessage.GoldGain, out double gold, ref error)
            || !ReadDouble(body, ServerMessage.ItemPointGainAmplifier, out double itemGain, ref error)
            || !ReadDouble(body, ServerMessage.CharPointGainAmplifier, out double charGain, ref error)
            || !ReadInt(body, ServerMessage.TimeTaken, out int time, ref error)
            || !ReadInt(body, ServerMessage.GameSpeedTimeTaken, out int speedTime, ref error)
            || !ReadInt(body, ServerMessage.AutoLevelUpTimeTaken, out int autoTime, ref error))
            return false;

        var levelUps = new List<GoldLevelClaim>();
        for (int n = 0; n < MaxLevelUpEntries; n++)
        {
            string index = n.ToString(CultureInfo.InvariantCulture);
            if (!body.TryGetProperty(ServerMessage.CharacterIdPrefix + index, out JsonElement hero)) break;
            if (!ValueText.TryGetText(hero, out string heroId)
                || !ReadLong(body, ServerMessage.CharacterPrevPrefix + index, out long prev, ref error)
                || !ReadLong(body, ServerMessage.CharacterCurPrefix + index, out long cur, ref error))
            {
                if (error.Length == 0) error = ServerMessage.CharacterIdPrefix + index;
                return false;
            }
            levelUps.Add(new GoldLevelClaim(heroId, prev, cur));
        }

        report = new StageReport
        {
            HasWon = hasWon,
            UserCurrentStage = stage,
            NormalMobCount = normal,
            BossMobCount = boss,
            UltimateCount = ultimates,
            GoldGain = gold,
            ItemPointGain = itemGain,
            CharacterPointGain = charGain,
            TimeTaken = time,
            GameSpeedTimeTaken = speedTime,
            AutoLevelUpTimeTaken = autoTime,
            LevelUps = levelUps,
        };
        return true;
    }

    private static bool ReadBool(JsonElement body, string key, out bool value, ref string error)
    {
        value = false;
        if (body.TryGetProperty(key, out JsonElement member) && ValueText.TryGetText(member, out string text)
            && ValueText.TryParseBool(text, out value))
            return true;
        error = key;
        return false;
    }

    private static bool ReadInt(JsonElement body, string key, out int value, ref string error)
    {
        value = 0;
        if (body.TryGetProperty(key, out JsonElement member) && ValueText.TryReadInt(member, out value)) return true;
        error = key;
        return false;
    }

    private static bool ReadLong(JsonElement body, string key, out long value, ref string error)
    {
        value = 0;
        if (body.TryGetProperty(key, out JsonElement member) && ValueText.TryReadLong(member, out value)) return true;
        error = key;
        return false;
    }

    private static bool ReadDouble(JsonElement body, string key, out double value, ref string error)
    {
        value = 0;
        if (body.TryGetProperty(key, out JsonElement member) && ValueText.TryReadDouble(member, out value)
            && double.IsFinite(value))
            return true;
        error = key;
        return false;
    }
}
