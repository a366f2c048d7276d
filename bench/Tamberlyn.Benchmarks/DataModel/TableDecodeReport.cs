using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Benchmarks.DataModel;

/// <summary>
/// Console mode <c>table-decode [rounds]</c>: every game table of content/tables decoded into its rows the way the
/// login decodes a fetched or cached table (<see cref="SharedJson.DecodeList{T}"/> from its text), against a bare
/// token pass of the JSON reader over the table's UTF-8 bytes. Prints, for all the tables together and for the five
/// largest, the reader's time over the decoding's (1 would decode as fast as the reader merely reads; the goal is
/// at least 0.5), from the fastest of each (default 200 rounds, after a warm-up).
/// </summary>
public static class TableDecodeReport
{
    private static (string File, Func<string, int> FromText, Func<byte[], int> FromUtf8) Table<T>(string file) where T : class =>
        (file, text => SharedJson.DecodeList<T>(text)!.Count,
            utf8 => SharedJson.TryDeserialize<List<T>>(utf8, out var rows, out _) ? rows.Count : throw new InvalidDataException(file));

    private static readonly (string File, Func<string, int> FromText, Func<byte[], int> FromUtf8)[] Tables =
    [
        Table<CharacterBase>("CharacterBases"),
        Table<ItemBase>("ItemBases"),
        Table<ItemStatBase>("ItemStatBases"),
        Table<ItemStatBase>("ItemStatBaseParty"),
        Table<SkillData>("SkillDatas"),
        Table<PassiveSkillData>("PassiveSkillDatas"),
        Table<Projectile>("Projectiles"),
        Table<CrowdControl>("CrowdControls"),
        Table<DeBuff>("DeBuffs"),
        Table<DungeonBase>("DungeonBases"),
        Table<GuildRaidBossBase>("GuildRaidBossBases"),
        Table<Container>("Containers"),
        Table<PvPRewardBase>("PvPRewardBases"),
        Table<MapMonsterRelation>("NpcSets"),
        Table<InvestmentBase>("InvestmentBases"),
        Table<InvestmentBase>("InvestmentGuildBases"),
        Table<QuestBase>("QuestBases"),
        Table<AchievementBase>("AchievementBases"),
    ];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var folder = Path.Combine(Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)
                                  ?? throw new DirectoryNotFoundException("content/"), "tables");
        var loaded = Tables.Select(t =>
        {
            var text = File.ReadAllText(Path.Combine(folder, t.File + ".json"));
            return (t.File, Text: text, Utf8: Encoding.UTF8.GetBytes(text), t.FromText, t.FromUtf8);
        }).ToList();
        // Both sides at the tier a running game reaches: every table decoded and read until the compiler settled.
        Console.WriteLine("// " + Warmup.UntilCompiled(() =>
        {
            foreach (var t in loaded)
            {
                ReaderPass(t.Utf8);
                t.FromText(t.Text);
                t.FromUtf8(t.Utf8);
            }
        }));
        var results = new List<(string Name, int Bytes, double Reader, double Text, double Utf8)>();
        foreach (var (file, text, utf8, fromText, fromUtf8) in loaded)
        {
            double reader = double.MaxValue, decodedText = double.MaxValue, decodedUtf8 = double.MaxValue;
            for (int i = 0; i < rounds; i++)
            {
                long t = Stopwatch.GetTimestamp();
                ReaderPass(utf8);
                reader = Math.Min(reader, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                fromText(text);
                decodedText = Math.Min(decodedText, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                fromUtf8(utf8);
                decodedUtf8 = Math.Min(decodedUtf8, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            results.Add((file, utf8.Length, reader, decodedText, decodedUtf8));
        }
        double allReader = results.Sum(r => r.Reader), allText = results.Sum(r => r.Text), allUtf8 = results.Sum(r => r.Utf8);
        double ratio = allReader / allText;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game-table decode against a raw Utf8JsonReader pass, {results.Count} real tables, {results.Sum(r => r.Bytes) / 1024} KB: {ratio:0.00} (goal 0.5: {(ratio >= 0.5 ? "met" : "not met")}); decoding from the text {allText:0.000} ms, the reader's pass {allReader:0.000} ms; from UTF-8 {allReader / allUtf8:0.00} ({allUtf8:0.000} ms)"));
        foreach (var r in results.OrderByDescending(r => r.Bytes).Take(5))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Name,-20} {r.Bytes / 1024,4} KB: {r.Reader / r.Text:0.00} ({r.Text:0.000} ms against {r.Reader:0.000} ms; from UTF-8 {r.Reader / r.Utf8:0.00})"));
        return 0;
    }

    private static long ReaderPass(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        long tokens = 0;
        while (reader.Read()) tokens += (int)reader.TokenType;
        return tokens;
    }
}
