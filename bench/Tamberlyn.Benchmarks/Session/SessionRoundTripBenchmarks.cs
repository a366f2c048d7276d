using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamberlyn.Benchmarks.Columns;
using Tamberlyn.Session;

namespace Tamberlyn.Benchmarks.Session;

/// <summary>
/// Request/answer round trips over loopback at three body sizes (bodies shaped like the game's: an account and item
/// records): the session (TLS 1.3, framing, the server's pool threads, the client reading in its pump on the
/// caller's thread) against a plain TCP echo of the same bytes on a blocking socket, measured in the same run.
/// "rate vs baseline" is the session's round trips a second as a share of the echo's, with its error.
///
/// The session is measured twice. "session" waits as the game's main thread does: awake, pumping, never asleep on
/// the network (it pumps every frame); this is the figure the goal is about. "session, caller asleep" blocks in
/// <see cref="SessionClient.WaitForInbound"/> between pumps, as headless tools do: the caller then waits in the
/// kernel on the socket, as the echo's blocking read does.
/// </summary>
[MemoryDiagnoser]
[RateVersusBaselineColumn]
[MinIterationCount(20)]
[MaxIterationCount(60)]
public class SessionRoundTripBenchmarks
{
    private const string Type = "CharacterLevelUp";

    /// <summary>Bytes of the JSON body.</summary>
    [Params(100, 1024, 16384)]
    public int Size { get; set; }

    private string _body = "";
    private X509Certificate2 _certificate = null!;
    private SessionServer _server = null!;
    private SessionClient _client = null!;
    private int _answers;

    private TcpListener _echoListener = null!;
    private TcpClient _echoClient = null!;
    private NetworkStream _echoStream = null!;
    private byte[] _echoFrame = null!;
    private byte[] _echoReply = null!;
    private Task _echoLoop = Task.CompletedTask;

    [GlobalSetup]
    public void Setup()
    {
        _body = Body(Size);
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256)) _certificate = SessionKeys.CreateServerCertificate(key);
        _server = new SessionServer(_certificate, new EchoHandler());
        _server.Start(0);
        _client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = _server.Port, ServerKeyPin = _server.KeyPin });
        bool opened = false;
        _client.SessionOpened += _ => opened = true;
        _client.MessageReceived += (_, _) => _answers++;
        _client.Connect();
        while (!opened)
        {
            if (!_client.WaitForInbound(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("no session");
            _client.Pump();
        }

        _echoListener = new TcpListener(IPAddress.Loopback, 0);
        _echoListener.Start();
        _echoLoop = Task.Run(EchoLoopAsync);
        _echoClient = new TcpClient { NoDelay = true };
        _echoClient.Connect(IPAddress.Loopback, ((IPEndPoint)_echoListener.LocalEndpoint).Port);
        _echoStream = _echoClient.GetStream();
        // The same bytes the session carries in one message: kind, the type name with its length, the body.
        byte[] type = Encoding.UTF8.GetBytes(Type);
        byte[] body = Encoding.UTF8.GetBytes(_body);
        int payload = 1 + 2 + type.Length + body.Length;
        _echoFrame = new byte[4 + payload];
        BinaryPrimitives.WriteInt32BigEndian(_echoFrame, payload);
        _echoFrame[4] = 2;
        BinaryPrimitives.WriteUInt16BigEndian(_echoFrame.AsSpan(5), (ushort)type.Length);
        type.CopyTo(_echoFrame, 7);
        body.CopyTo(_echoFrame, 7 + type.Length);
        _echoReply = new byte[_echoFrame.Length];
    }

    [Benchmark(Baseline = true, Description = "plain TCP echo")]
    public void PlainTcpEcho()
    {
        _echoStream.Write(_echoFrame);
        _echoStream.ReadExactly(_echoReply);
    }

    [Benchmark(Description = "session")]
    public void Session()
    {
        int expected = _answers + 1;
        _client.Send(Type, _body);
        while (_answers < expected)
            if (_client.Pump() == 0) Thread.Yield();
    }

    [Benchmark(Description = "session, caller asleep")]
    public void SessionCallerAsleep()
    {
        int expected = _answers + 1;
        _client.Send(Type, _body);
        while (_answers < expected)
        {
            _client.WaitForInbound(TimeSpan.FromSeconds(5));
            _client.Pump();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Stop();
        _server.StopAsync().GetAwaiter().GetResult();
        _certificate.Dispose();
        _echoClient.Dispose();
        _echoListener.Stop();
        _echoLoop.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>A body of exactly <paramref name="bytes"/> bytes shaped like the game's: an account and a list of item records.</summary>
    internal static string Body(int bytes)
    {
        var text = new StringBuilder("""{"UserId":"6f1c2b7e-8d3a-4a51-9c0e-2b5d7e9f1a3c","Items":[""");
        const string closing = """],"Note":""}""";
        for (int n = 0; ; n++)
        {
            string item = (n == 0 ? "" : ",") + $$"""{"Id":{{1000001 + n}},"Level":{{n % 30 + 1}},"Count":{{n * 7 % 99}},"Equipped":{{(n % 3 == 0 ? "true" : "false")}}}""";
            if (text.Length + item.Length + closing.Length > bytes) break;
            text.Append(item);
        }
        text.Append("],\"Note\":\"").Append('x', Math.Max(0, bytes - text.Length - closing.Length)).Append("\"}");
        return text.ToString();
    }

    private async Task EchoLoopAsync()
    {
        try
        {
            using Socket socket = await _echoListener.AcceptSocketAsync();
            socket.NoDelay = true;
            using var stream = new NetworkStream(socket);
            var frame = new byte[4 + 64 * 1024];
            while (true)
            {
                await stream.ReadExactlyAsync(frame.AsMemory(0, 4));
                int length = BinaryPrimitives.ReadInt32BigEndian(frame);
                await stream.ReadExactlyAsync(frame.AsMemory(4, length));
                await stream.WriteAsync(frame.AsMemory(0, 4 + length));
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or SocketException or ObjectDisposedException)
        {
            // The benchmark hung up.
        }
    }

    private sealed class EchoHandler : ISessionHandler
    {
        public void OnSessionOpened(ServerSession session) { }
        public void OnMessage(ServerSession session, string type, ReadOnlySpan<byte> utf8Json) => session.Send(type, utf8Json);
        public void OnSessionClosed(ServerSession session, string reason) { }
        public bool AllowChannelJoin(ServerSession session, string channel) => false;
        public string? AcceptSenderName(ServerSession session, string requested) => null;
    }
}
