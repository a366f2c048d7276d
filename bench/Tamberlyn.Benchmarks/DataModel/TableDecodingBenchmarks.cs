using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using SharedData;

namespace Tamberlyn.Benchmarks.DataModel;

/// <summary>
/// Decoding a game table of a few megabytes into its rows, against a bare token pass of the JSON reader over the same
/// bytes: the Ratio column is decoding time over the reader's, so the speed ratio is 1 / Ratio. The game's own table
/// decoder (<see cref="GameTableDecoder"/>, what the login runs) beside the general one it falls back on. The table is built
/// by repeating the fixture's skill rows, the richest rows there are. (Measured: a second compiled context without the
/// lenient number and boolean rules, tried first on well-formed text, decoded no faster.)
/// </summary>
[MemoryDiagnoser]
public class TableDecodingBenchmarks
{
    private const int TargetBytes = 4 * 1024 * 1024;

    private byte[] utf8 = [];
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        var folder = FixtureSet.FindFolder(AppContext.BaseDirectory) ?? FixtureSet.FindFolder(Directory.GetCurrentDirectory())
                     ?? throw new DirectoryNotFoundException("content/fixtures");
        var rows = SharedJson.DecodeList<SkillData>(FixtureSet.Load(folder).TableText("SkillDatas"))
                   ?? throw new InvalidDataException("SkillDatas");
        var table = new List<SkillData>();
        var size = 0;
        while (size < TargetBytes)
        {
            table.AddRange(rows);
            size = Encoding.UTF8.GetByteCount(SharedJson.Serialize(table));
            if (table.Count > 100_000) break;
        }
        text = SharedJson.Serialize(table);
        utf8 = Encoding.UTF8.GetBytes(text);
    }

    [Benchmark(Baseline = true, Description = "Utf8JsonReader pass")]
    public long ReaderPass()
    {
        var reader = new Utf8JsonReader(utf8);
        long tokens = 0;
        while (reader.Read()) tokens += (int)reader.TokenType;
        return tokens;
    }

    [Benchmark(Description = "SharedJson rows from bytes")]
    public int DecodeBytes() => SharedJson.TryDeserialize<List<SkillData>>(utf8, out var rows, out _) ? rows.Count : -1;

    [Benchmark(Description = "SharedJson rows from text")]
    public int DecodeText() => SharedJson.DecodeList<SkillData>(text)?.Count ?? -1;

    [Benchmark(Description = "GameTableDecoder rows from bytes")]
    public int TableDecoderBytes() => GameTableDecoder.TryDecode(utf8, out List<SkillData>? rows, out _) ? rows.Count : -1;

    [Benchmark(Description = "GameTableDecoder rows from text")]
    public int TableDecoderText() => GameTableDecoder.TryDecode("SkillDatas", text, out object? rows, out _) ? ((List<SkillData>)rows).Count : -1;

}
