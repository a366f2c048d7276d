/*
 * Checks how an operator steers a running server, both over the admin port and by calling
 * Operator.Run directly. Admin goes through the tool's own AdminPort.SendAsync, while Raw writes
 * bytes to the socket so that malformed requests can be tried. Most effects are confirmed from the
 * player's side, through the notices, disconnects and reloaded account that a TestClient sees.
 * Command replies start with "ok" or "error", and the tests rely on that.
 */
using System.Net.Sockets;
using System.Text;
using SharedData;
using Tamberlyn.Server.Operator;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Tests;

public sealed class OperatorTests
{
    /// <summary>
    /// Only the data folder is handed over; no port or token is passed in.
    /// </summary>
    private static Task<(bool Ok, string Text)> Admin(AccountServer host, params string[] command) =>
        AdminPort.SendAsync(host.Server.DataFolder, command);

    [Fact]
    public async Task The_admin_port_runs_commands_with_the_data_folder_token_and_refuses_a_wrong_one()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        client.Login("device-op");

        (bool ok, string text) = await Admin(host, "say", "Servers restart at noon");
        Assert.True(ok, text);
        Assert.Equal("Servers restart at noon",
            SharedJson.Deserialize<Dictionary<string, string>>(client.Await("SystemMessage").GetRawText())!["SystemMessage"]);

        string tokenFile = Path.Combine(host.Server.DataFolder, AdminPort.TokenFileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        string token = (await File.ReadAllTextAsync(tokenFile)).Trim();
        // The wrong token sent below has the same 64 characters, so it is refused for its content
        // and not for its length.
        Assert.Equal(64, token.Length);

        // A wrong token, a request that is no JSON, and an unknown command: each refused with a reason.
        string wrong = await Raw(host, "{\"token\":\"" + new string('0', 64) + "\",\"command\":[\"say\",\"x\"]}\n");
        Assert.Contains("wrong token", wrong);
        Assert.Contains("not {", await Raw(host, "hello\n"));
        (ok, text) = await Admin(host, "fly");
        Assert.False(ok);
        Assert.Contains("unknown", text);
        // The accepted and refused requests above have all been through by now, and none may have
        // left the token in the log.
        Assert.DoesNotContain(host.Server.Log.Recent(), line => line.Contains(token));
        // A message that must not come cannot be waited for, so the server gets 100 ms and one
        // pump. The single SystemMessage is then the first one, and the refused "say x" reached
        // nobody.
        await Task.Delay(100);
        client.Client.Pump();
        Assert.Single(client.Messages, m => m.Type == "SystemMessage");
    }

    [Fact]
    public async Task A_flood_of_idle_connections_never_keeps_the_operator_out()
    {
        await using var host = new AccountServer();
        int port = host.Server.AdminPortNumber!.Value;
        // Holding the connections here keeps them open and silent. Once the trickle runs, two
        // threads use the list, so it is locked from then on; the first loop runs before that.
        var idle = new List<TcpClient>();
        try
        {
            // Far more idle connections than are served at once, and more arriving all along.
            for (int i = 0; i < AdminPort.MaxConnections * 4; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", port);
                idle.Add(tcp);
            }
            using var flooding = new CancellationTokenSource();
            Task trickle = Task.Run(async () =>
            {
                // The token is only polled and not passed to the delay, so cancelling ends the
                // loop normally and awaiting the task throws no cancellation.
                while (!flooding.IsCancellationRequested)
                {
                    var tcp = new TcpClient();
                    await tcp.ConnectAsync("127.0.0.1", port);
                    lock (idle) idle.Add(tcp);
                    await Task.Delay(5);
                }
            });
            // Served while they wait (served one by one, they would hold it past the tool's own 15 s).
            for (int i = 0; i < 5; i++)
            {
                (bool ok, string text) = await Admin(host, "sessions");
                Assert.True(ok, text);
            }
            flooding.Cancel();
            // After this no more connections are added, and a connect error inside the trickle
            // surfaces here.
            await trickle;
            // How many are cut depends on timing, so only the fact that some were is checked.
            Assert.True(host.Server.AdminCutConnections > 0);

            // An idle connection is answered and closed once its time is up.
            using var late = new TcpClient();
            await late.ConnectAsync("127.0.0.1", port);
            using var reader = new StreamReader(late.GetStream());
            // This connection sends nothing, so the line can only be the server's answer to the
            // silence.
            Assert.Contains("no request in time", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            // This also runs when an assertion fails while the trickle is still adding, hence the
            // lock.
            lock (idle) idle.ForEach(t => t.Dispose());
        }
    }

    /// <summary>
    /// Sends the text exactly as given, so the caller supplies the closing newline where one is
    /// wanted. Returns the first line of the answer, or an empty string if the server closes
    /// without one.
    /// </summary>
    private static async Task<string> Raw(AccountServer host, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", host.Server.AdminPortNumber!.Value);
        NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream);
        return await reader.ReadLineAsync() ?? "";
    }

    [Fact]
    public async Task Maintenance_turns_logins_away_until_it_ends_and_quit_tells_every_client()
    {
        await using var host = new AccountServer();
        using var playing = new TestClient(host.Server).Connect();
        playing.Login("device-m1");

        // The words after the time are joined with spaces: "New" and "season" reach the player as
        // "New season".
        Assert.StartsWith("ok", host.Server.Operator.Run(["maintenance", "start", "2026-03-04 14:00", "New", "season"]));
        playing.PumpUntil(() => playing.Maintenance.Count == 1);
        Assert.Contains("New season", playing.Maintenance[0]);
        // The notice is awaited first and the disconnect second, so a player is both told and cut
        // off.
        playing.PumpUntil(() => playing.Transport.Exists(t => t.Type == TransportEventType.Disconnected));

        using var late = new TestClient(host.Server).Connect();
        // Sent by hand and not through the Login helper, because no Login answer will come to wait
        // for.
        late.Send("Login", new { DeviceId = "device-m2", AuthType = 1, ClientVersion = "1.0.0" });
        // Waiting for the notice and a transport event gives the server time to react, so the
        // missing Login answer below means a refusal and not a slow reply.
        late.PumpUntil(() => late.Maintenance.Count == 1 && late.Transport.Count > 0);
        Assert.DoesNotContain(late.Messages, m => m.Type == "Login");

        Assert.StartsWith("ok", host.Server.Operator.Run(["maintenance", "end"]));
        using var after = new TestClient(host.Server).Connect();
        // The device that was just turned away gets in, so the refusal left nothing behind.
        Assert.Equal(200, after.Login("device-m2").Status());

        // Only this client is still connected, since maintenance cut off the two before it.
        Assert.Contains("1 client(s)", host.Server.Operator.Run(["quit"]));
        after.PumpUntil(() => after.Messages.Exists(m => m.Type == ServerMessage.SystemForceClientQuit)
            && after.Transport.Exists(t => t.Type == TransportEventType.Disconnected));
    }

    [Fact]
    public async Task Set_stage_and_wallet_change_the_account_and_its_client_reloads_it()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        UserData user = client.Login("device-s1").User();

        // The account is named by user name here and by user id in set-wallet; both forms are
        // accepted.
        string done = host.Server.Operator.Run(["set-stage", user.UserName, "230"]);
        Assert.Contains("session(s) closed", done);
        // The session is closed so that the client has to log in again and load the changed
        // account. The wallet is therefore changed while the player is offline.
        client.PumpUntil(() => client.Transport.Exists(t => t.Type == TransportEventType.Disconnected));
        Assert.StartsWith("ok", host.Server.Operator.Run(["set-wallet", user.UserId, "gold=1e12", "gem=5000", "itempoint=70"]));

        using var again = new TestClient(host.Server).Connect();
        UserData changed = again.Login("device-s1").User();
        // One stage argument sets both the current and the highest stage to 230.
        Assert.Equal((230, 230L, 1e12, 5000L, 70L), (changed.CurrentStage, changed.MaxStage, changed.Gold, changed.Gem, changed.ItemPoint));
        // The stage change also opens the features that go with it: three are on at stage 230,
        // while guild creation is still off.
        Assert.True(changed.ItemForgeEnabled && changed.PvPEnabled && changed.DungeonEnabled);
        Assert.False(changed.GuildCreationEnabled);

        // Wrong input names what is wrong and changes nothing.
        RefusedWithReason(host.Server.Operator, [
            (["set-stage", user.UserId, "-3"], "STAGE"),
            (["set-stage", "nobody", "3"], "no account"),
            (["set-wallet", user.UserId, "gold=-1"], "0 or more"),
            (["set-wallet", user.UserId, "rubies=3"], "NAME=AMOUNT"),
            (["set-tutorials", user.UserId, "ClickOnNothing"], "no tutorial"),
            (["set-tutorials", user.UserId, "None"], "no tutorial"),
        ]);
    }

    /// <summary>
    /// Each reply must start with "error" and contain the given words. The failure text shows the
    /// command with its reply, so the case at fault is known without a debugger.
    /// </summary>
    private static void RefusedWithReason(OperatorCommands commands, (string[] Words, string Says)[] cases)
    {
        foreach ((string[] words, string says) in cases)
        {
            string text = commands.Run(words);
            Assert.True(text.StartsWith("error", StringComparison.Ordinal) && text.Contains(says), $"{string.Join(' ', words)} -> {text}");
        }
    }
}
