using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Benchmarks.DataModel;

/// <summary>
/// Console mode <c>table-decode [rounds]</c>: every game table of content/tables decoded into its rows the way the
/// login decodes it (<see cref="GameTableDecoder"/>, the call the login makes): from its text, as the table cache holds
/// it, and from its UTF-8, as a fetched table is decoded from the answer's member; against a bare token pass of the
/// JSON reader over the table's UTF-8 bytes. Prints, for all the tables together and for the five largest, the
/// reader's time over the decoding's (1 would decode as fast as the reader merely reads; the goal is at least 0.5),
/// from the fastest of each (default 200 rounds, after a warm-up).
/// </summary>
public static class TableDecodeReport
{
    private static int Rows(object? rows, string key) => (rows as System.Collections.IList)?.Count ?? throw new InvalidDataException(key);

    private sealed record Loaded(string Key, string Text, byte[] Utf8, JsonDocument Answer)
    {
        // As the table cache hands it over.
        public int FromText() => GameTableDecoder.TryDecode(Key, Text, out object? rows, out _) ? Rows(rows, Key) : throw new InvalidDataException(Key);

        public int FromUtf8() => GameTableDecoder.TryDecode(Key, Utf8, out object? rows, out _) ? Rows(rows, Key) : throw new InvalidDataException(Key);

        // As the login reads a fetched table: from the answer's member, its text for the table cache included.
        public int FromAnswer() =>
            GameTableDecoder.TryDecodeMember(Key, Answer.RootElement.GetProperty(Key), out object? rows, out string? text, out _) && text.Length > 0
                ? Rows(rows, Key)
                : throw new InvalidDataException(Key);
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var folder = Path.Combine(Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)
                                  ?? throw new DirectoryNotFoundException("content/"), "tables");
        var loaded = GameTables.All.Select(t =>
        {
            var text = File.ReadAllText(Path.Combine(folder, t.Key + ".json"));
            using var body = new MessageBody().Add(t.Key, text);
            return new Loaded(t.Key, text, Encoding.UTF8.GetBytes(text), JsonDocument.Parse(body.ToUtf8().ToArray()));
        }).ToList();
        // Both sides at the tier a running game reaches: every table decoded and read until the compiler settled.
        Console.WriteLine("// " + Warmup.UntilCompiled(() =>
        {
            foreach (var t in loaded)
            {
                ReaderPass(t.Utf8);
                t.FromText();
                t.FromUtf8();
                t.FromAnswer();
            }
        }));
        var results = new List<(string Name, int Bytes, double Reader, double Text, double Utf8, double Answer)>();
        foreach (var table in loaded)
        {
            double reader = double.MaxValue, decodedText = double.MaxValue, decodedUtf8 = double.MaxValue, decodedAnswer = double.MaxValue;
            for (int i = 0; i < rounds; i++)
            {
                long t = Stopwatch.GetTimestamp();
                ReaderPass(table.Utf8);
                reader = Math.Min(reader, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                table.FromText();
                decodedText = Math.Min(decodedText, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                table.FromUtf8();
                decodedUtf8 = Math.Min(decodedUtf8, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                table.FromAnswer();
                decodedAnswer = Math.Min(decodedAnswer, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            results.Add((table.Key, table.Utf8.Length, reader, decodedText, decodedUtf8, decodedAnswer));
            table.Answer.Dispose();
        }
        double allReader = results.Sum(r => r.Reader), allText = results.Sum(r => r.Text), allUtf8 = results.Sum(r => r.Utf8);
        double allAnswer = results.Sum(r => r.Answer);
        double ratio = allReader / allText;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game-table decode against a raw Utf8JsonReader pass, {results.Count} real tables, {results.Sum(r => r.Bytes) / 1024} KB: {ratio:0.00} (goal 0.5: {(ratio >= 0.5 ? "met" : "not met")}); decoding from the text {allText:0.000} ms, the reader's pass {allReader:0.000} ms; from UTF-8 {allReader / allUtf8:0.00} ({allUtf8:0.000} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  fetched, from the answer's member with its unescaping and the cache's text: {allReader / allAnswer:0.00} ({allAnswer:0.000} ms)"));
        foreach (var r in results.OrderByDescending(r => r.Bytes).Take(5))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Name,-20} {r.Bytes / 1024,4} KB: {r.Reader / r.Text:0.00} ({r.Text:0.000} ms against {r.Reader:0.000} ms; from UTF-8 {r.Reader / r.Utf8:0.00}, fetched {r.Reader / r.Answer:0.00})"));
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
