/*
 * Loads an in-process game server with many clients at once and checks its database against the
 * answers they got. Run takes the client counts one by one, each with a fresh folder and server in
 * RunIn. RunIn starts one thread per client, waits until they have signalled ready, then releases
 * them together. Each OneClient thread logs in, reports wins until its time is up and returns its
 * latencies with the last stage and gold it was told. RunIn compares those with the stored
 * accounts after the threads have ended.
 */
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
/// <c>stage-reports [clients,...] [seconds]</c> (defaults 50,200,1000 and 10; 60 for the full minute): for each count,
/// the local game server on loopback with that many clients, each logged in on an account of its own and sending won
/// stage reports one after the other, each waiting for its answer. All clients log in first and then report together
/// for the given time. Prints, per count, the reports answered per second, the answer's latency at the median and the
/// 99th percentile, how many reports each commit held, and checks that no update was lost: every account's stage and
/// gold in the database are what its client's answers said. The pace of wins is measured on a clock a thousand times
/// faster, so the benchmark measures the report path and not the refusal of too-fast wins.
/// </summary>
public static class StageReportLoad
{
    private sealed record Figures(int Clients, double Seconds, int Answered, double P50, double P99, int Lost, double PerCommit, long Redone);

    public static int Run(string[] args)
    {
        // Empty entries are dropped, so "50,,200" gives two runs.
        int[] counts = args.Length > 1
            ? [.. args[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, CultureInfo.InvariantCulture))]
            : [50, 200, 1000];
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var all = new List<Figures>();
        foreach (int clients in counts)
        {
            string folder = Directory.CreateTempSubdirectory("tamberlyn-stage-reports-").FullName;
            try
            {
                all.Add(RunIn(folder, clients, seconds));
            }
            finally
            {
                // A folder that cannot be deleted because of an IOException is left behind, so the
                // figures already gathered still get printed.
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"stage reports, {seconds:0.#} s a run, {Environment.ProcessorCount} cores");
        Console.WriteLine("  clients  replies/s   p50 ms   p99 ms  per commit  redone  lost");
        foreach (Figures f in all)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {f.Clients,7}  {f.Answered / f.Seconds,9:0}  {f.P50,7:0.0}  {f.P99,7:0.0}  {f.PerCommit,10:0.0}  {f.Redone,6}  {f.Lost,4}"));
        // The exit code is 0 only if every run lost nothing and got at least one answer.
        return all.All(f => f.Lost == 0 && f.Answered > 0) ? 0 : 1;
    }

    /// <summary>
    /// Only the timestamp is scaled while the frequency stays the inherited one, so one real
    /// millisecond reads as a full second.
    /// </summary>
    private sealed class FastClock : TimeProvider
    {
        public override long GetTimestamp() => Stopwatch.GetTimestamp() * 1000;
    }

    /// <summary>
    /// Stage and Gold are the values from the client's last answer, or from its login if it sent no
    /// report; Error is null on success.
    /// </summary>
    private sealed record ClientResult(string UserId, List<double> Latencies, int Stage, double Gold, string? Error);

    private static Figures RunIn(string folder, int clients, double seconds)
    {
        string content = ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/");
        // Port 0 lets the system choose a free port, which the clients read back from server.Port.
        var server = new GameServer(new GameServerOptions { DataFolder = folder, Port = 0, FightClock = new FastClock(), AdminPort = null });
        GameFamilies.Register(server, ServerContent.Load(content));
        server.Start();
        try
        {
            // Each thread writes only its own slot, and the slots are read after every thread has
            // been joined, so no lock is needed.
            var results = new ClientResult[clients];
            using var ready = new CountdownEvent(clients);
            using var go = new ManualResetEventSlim(false);
            // The small 256 KB stack keeps a thousand threads at about 250 MB of reserved stack,
            // and background threads do not keep the process alive.
            var threads = Enumerable.Range(0, clients)
                .Select(n => new Thread(() => results[n] = OneClient(server, n, seconds, ready, go), 256 * 1024) { IsBackground = true }).ToArray();
            foreach (Thread thread in threads) thread.Start();
            ready.Wait(TimeSpan.FromMinutes(2));
            (long batchesBefore, long writtenBefore) = server.WrittenBatches;
            // The batch counters are read before the release, so commits made up to then are
            // subtracted from the per-commit figure.
            var clock = Stopwatch.StartNew();
            go.Set();
            foreach (Thread thread in threads) thread.Join();
            // This is the measured time, a little over the requested one, because each client
            // still waits for the answer to its last report.
            double elapsed = clock.Elapsed.TotalSeconds;
            (long batches, long written) = server.WrittenBatches;

            // Percentile needs ascending order.
            var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
            int lost = 0;
            foreach (ClientResult r in results)
            {
                // A failed client counts as one lost and has no user id to look up, so the store
                // check is skipped.
                if (r.Error is not null) { Console.Error.WriteLine(r.Error); lost++; continue; }
                UserData stored = server.Store.Read((c, t) => new AccountStore(c, t).LoadUser(r.UserId))!;
                if (stored.CurrentStage != r.Stage || Math.Abs(stored.Gold - r.Gold) > 1e-6) lost++;
            }
            // For example, 1200 writes in 300 batches give 4.0; with no new batch the figure is 0
            // instead of a division by zero.
            double perCommit = batches > batchesBefore ? (written - writtenBefore) / (double)(batches - batchesBefore) : 0;
            var figures = new Figures(clients, elapsed, latencies.Length, Percentile(latencies, 0.50), Percentile(latencies, 0.99), lost, perCommit, server.RedoneRequests);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} clients for {elapsed:0.0} s: {latencies.Length / elapsed:0} a second, p50 {figures.P50:0.00} ms, p99 {figures.P99:0.00} ms, {perCommit:0.0} a commit, {lost} lost"));
            return figures;
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait();
        }
    }

    /// <summary>
    /// Nearest-rank percentile: with 5 values, p 0.50 gives ceil(2.5) - 1 = index 2, the middle
    /// one. No values give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static ClientResult OneClient(GameServer server, int n, double seconds, CountdownEvent ready, ManualResetEventSlim go)
    {
        var latencies = new List<double>();
        var inbox = new Queue<(string Type, string Json)>();
        var client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin });
        // Tracks whether this client has signalled, so that it does so exactly once whether it
        // succeeds or fails.
        bool opened = false, counted = false;
        // Both handlers run inside Pump on this thread, so the flag and the plain queue need no
        // lock; they are attached before Connect so that nothing is missed.
        client.SessionOpened += _ => opened = true;
        client.MessageReceived += (type, json) => inbox.Enqueue((type, System.Text.Encoding.UTF8.GetString(json)));
        try
        {
            client.Connect();
            Pump(client, () => opened);
            client.Send("Login", JsonSerializer.Serialize(new { DeviceId = $"bench-device-{n}", AuthType = 1, ClientVersion = "1.0.0" }));
            JsonElement login = Await(client, inbox, "Login");
            UserData user = SharedJson.Deserialize<UserData>(login.GetProperty("UserData").GetString())!;
            int stage = user.CurrentStage;
            double gold = user.Gold;
            ready.Signal();
            counted = true;
            go.Wait();
            var clock = Stopwatch.StartNew();
            // The time is checked only between reports, so a report already sent is always waited
            // for and its result is included in the check.
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long sent = Stopwatch.GetTimestamp();
                // The stage sent is the one from the previous answer, so each report depends on
                // the one before.
                client.Send("StageClearInfo", string.Create(CultureInfo.InvariantCulture,
                    $$"""{"HasWon":"True","UserCurrentStage":"{{stage}}","sti1":"3","sti2":"0","sti3":"0","sti4":"1","sti5":"0","sti6":"0","sti7":"1","sti8":"0","sti9":"0"}"""));
                JsonElement answer = Await(client, inbox, "StageClearInfo");
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                // Only what the check needs is read from the answer's user record.
                using JsonDocument after = JsonDocument.Parse(answer.GetProperty("UserData").GetString()!);
                (stage, gold) = (after.RootElement.GetProperty("CurrentStage").GetInt32(), after.RootElement.GetProperty("Gold").GetDouble());
            }
            return new ClientResult(user.UserId, latencies, stage, gold, null);
        }
        catch (Exception e) when (e is TimeoutException or JsonException or KeyNotFoundException)
        {
            return new ClientResult("", latencies, 0, 0, $"client {n}: {e.Message}");
        }
        finally
        {
            // A client that failed before it was ready must still signal, or RunIn would wait for
            // it until its timeout.
            if (!counted) ready.Signal();
            client.Stop();
        }
    }

    /// <summary>
    /// Pumps until a message of the given type arrives. Messages of other types before it are
    /// discarded, and later ones stay queued for the next call.
    /// </summary>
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

    /// <summary>
    /// The condition is tested before the first wait, so a message already queued returns at once.
    /// After 60 seconds the TimeoutException ends this client, and OneClient turns it into an error
    /// result.
    /// </summary>
    private static void Pump(SessionClient client, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("no answer in 60 s");
            client.WaitForInbound(TimeSpan.FromMilliseconds(50));
            client.Pump();
        }
    }
}
