using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SharedData;
using Tamberlyn.Server;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Session;

namespace Tamberlyn.Benchmarks.Server;

/// <summary>
/// <c>stage-reports [clients] [seconds]</c> (defaults 50 and 10; 60 for the full minute): the local game server on
/// loopback with that many clients, each logged in on an account of its own and sending won stage reports one after
/// the other, each waiting for its answer. Prints the reports answered per second, the answer's latency at the
/// median and the 99th percentile, and checks that no update was lost: every account's stage and gold in the
/// database are what its client's answers said. The pace of wins is measured on a clock a thousand times faster,
/// so the benchmark measures the report path and not the refusal of too-fast wins.
/// </summary>
public static class StageReportLoad
{
    public static int Run(string[] args)
    {
        int clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        string folder = Directory.CreateTempSubdirectory("tamberlyn-stage-reports-").FullName;
        try
        {
            return RunIn(folder, clients, seconds);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class FastClock : TimeProvider
    {
        public override long GetTimestamp() => Stopwatch.GetTimestamp() * 1000;
    }

    private sealed record ClientResult(string UserId, List<double> Latencies, int Stage, double Gold, string? Error);

    private static int RunIn(string folder, int clients, double seconds)
    {
        string content = ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/");
        var server = new GameServer(new GameServerOptions { DataFolder = folder, Port = 0, FightClock = new FastClock(), AdminPort = null });
        GameFamilies.Register(server, ServerContent.Load(content));
        server.Start();
        try
        {
            var until = Stopwatch.StartNew();
            var results = new ClientResult[clients];
            var threads = Enumerable.Range(0, clients).Select(n => new Thread(() => results[n] = OneClient(server, n, seconds)) { IsBackground = true }).ToArray();
            foreach (Thread thread in threads) thread.Start();
            foreach (Thread thread in threads) thread.Join();
            double elapsed = until.Elapsed.TotalSeconds;

            var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
            int lost = 0;
            foreach (ClientResult r in results)
            {
                if (r.Error is not null) { Console.Error.WriteLine(r.Error); lost++; continue; }
                UserData stored = server.Store.InTransaction((c, t) => new AccountStore(c, t).LoadUser(r.UserId))!;
                if (stored.CurrentStage != r.Stage || Math.Abs(stored.Gold - r.Gold) > 1e-6) lost++;
            }
            Console.WriteLine($"stage reports: {clients} clients for {elapsed:0.0} s");
            Console.WriteLine($"  answered      {latencies.Length} ({latencies.Length / elapsed:0} a second)");
            Console.WriteLine($"  latency p50   {Percentile(latencies, 0.50):0.00} ms");
            Console.WriteLine($"  latency p99   {Percentile(latencies, 0.99):0.00} ms");
            Console.WriteLine($"  lost updates  {lost}");
            (long batches, long written) = server.WrittenBatches;
            if (batches > 0) Console.WriteLine($"  per commit    {written / (double)batches:0.0} requests ({batches} commits)");
            return lost == 0 && latencies.Length > 0 ? 0 : 1;
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait();
        }
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static ClientResult OneClient(GameServer server, int n, double seconds)
    {
        var latencies = new List<double>();
        var inbox = new Queue<(string Type, string Json)>();
        var client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin });
        bool opened = false;
        client.SessionOpened += _ => opened = true;
        client.MessageReceived += (type, json) => inbox.Enqueue((type, json));
        try
        {
            client.Connect();
            Pump(client, () => opened);
            client.Send("Login", JsonSerializer.Serialize(new { DeviceId = $"bench-device-{n}", AuthType = 1, ClientVersion = "1.0.0" }));
            JsonElement login = Await(client, inbox, "Login");
            UserData user = SharedJson.Deserialize<UserData>(login.GetProperty("UserData").GetString())!;
            int stage = user.CurrentStage;
            double gold = user.Gold;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long sent = Stopwatch.GetTimestamp();
                client.Send("StageClearInfo", JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["HasWon"] = "True", ["UserCurrentStage"] = stage.ToString(CultureInfo.InvariantCulture),
                    ["sti1"] = "3", ["sti2"] = "0", ["sti3"] = "0", ["sti4"] = "1", ["sti5"] = "0", ["sti6"] = "0",
                    ["sti7"] = "1", ["sti8"] = "0", ["sti9"] = "0",
                }));
                JsonElement answer = Await(client, inbox, "StageClearInfo");
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                UserData after = SharedJson.Deserialize<UserData>(answer.GetProperty("UserData").GetString())!;
                (stage, gold) = (after.CurrentStage, after.Gold);
            }
            return new ClientResult(user.UserId, latencies, stage, gold, null);
        }
        catch (Exception e) when (e is TimeoutException or JsonException or KeyNotFoundException)
        {
            return new ClientResult("", latencies, 0, 0, $"client {n}: {e.Message}");
        }
        finally
        {
            client.Stop();
        }
    }

    private static JsonElement Await(SessionClient client, Queue<(string Type, string Json)> inbox, string type)
    {
        JsonElement? found = null;
        Pump(client, () =>
        {
            while (inbox.Count > 0)
            {
                (string t, string json) = inbox.Dequeue();
                if (t == type) { found = JsonDocument.Parse(json).RootElement.Clone(); return true; }
            }
            return false;
        });
        return found!.Value;
    }

    private static void Pump(SessionClient client, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no answer in 30 s");
            client.WaitForInbound(TimeSpan.FromMilliseconds(50));
            client.Pump();
        }
    }
}
