using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamberlyn.Session;

namespace Tamberlyn.Benchmarks.Session;

/// <summary>
/// Request/answer round trips over loopback: the encrypted session (framing, AES-GCM, network threads, main-thread
/// pump) against a plain TCP echo of the same bytes, measured in the same run. The Ratio column is the session's
/// cost relative to the bare socket; round trips per second are 1 / Mean.
/// </summary>
[MemoryDiagnoser]
public class SessionRoundTripBenchmarks
{
    private const string Type = "CharacterLevelUp";
    private const string Body = """{"UserId":"6f1c2b7e-8d3a-4a51-9c0e-2b5d7e9f1a3c","CharacterId":"1000002","Count":1}""";

    private ECDiffieHellman _key = null!;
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
        _key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        _server = new SessionServer(_key, new EchoHandler());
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
        byte[] payload = Encoding.UTF8.GetBytes(Type + Body);
        _echoFrame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(_echoFrame, payload.Length);
        payload.CopyTo(_echoFrame, 4);
        _echoReply = new byte[_echoFrame.Length];
    }

    [Benchmark(Baseline = true, Description = "plain TCP echo")]
    public void PlainTcpEcho()
    {
        _echoStream.Write(_echoFrame);
        _echoStream.ReadExactly(_echoReply);
    }

    [Benchmark(Description = "encrypted session")]
    public void EncryptedSession()
    {
        int expected = _answers + 1;
        _client.Send(Type, Body);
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
        _key.Dispose();
        _echoClient.Dispose();
        _echoListener.Stop();
        _echoLoop.Wait(TimeSpan.FromSeconds(2));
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
        public void OnMessage(ServerSession session, string type, string json) => session.Send(type, json);
        public void OnSessionClosed(ServerSession session, string reason) { }
        public bool AllowChannelJoin(ServerSession session, string channel) => false;
        public string? AcceptSenderName(ServerSession session, string requested) => null;
    }
}
