using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tamberlyn.Server.Operator;

/// <summary>
/// The operator's door into a running server, also when the game runs it in-process: a loopback-only TCP port
/// that takes one command per connection. The client sends one line, a JSON object
/// <c>{"token": "...", "command": ["say", "hello"]}</c>, and reads one line back, <c>{"ok": true, "text": "..."}</c>.
/// The token is made once, at random, in the data folder (<see cref="TokenFileName"/>, owner-only) and compared in
/// fixed time; it is never logged. The port it listens on is written beside it (<see cref="PortFileName"/>).
/// Each connection is served on its own and must send its line within <see cref="ReadTimeout"/>; at most
/// <see cref="MaxConnections"/> wait at once, and a new one cuts the one that has waited longest, so idle
/// connections from a process without the token never hold the operator's command back.
/// </summary>
public sealed class AdminPort : IAsyncDisposable
{
    public const string TokenFileName = "admin-token";
    public const string PortFileName = "admin-port";
    public const int MaxRequestBytes = 64 * 1024;
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Connections served at once; one more cuts the one waiting longest.</summary>
    public const int MaxConnections = 16;

    private readonly OperatorCommands _commands;
    private readonly ServerLog _log;
    private readonly byte[] _tokenHash;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly string _portFile;
    private readonly Task _loop;
    private readonly LinkedList<CancellationTokenSource> _waiting = new(); // oldest first
    private readonly Lock _waitingGate = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _serving = new();
    private long _cut;

    private AdminPort(OperatorCommands commands, ServerLog log, string dataFolder, int port)
    {
        _commands = commands;
        _log = log;
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(LoadOrCreateToken(dataFolder)));
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _portFile = Path.Combine(dataFolder, PortFileName);
        WriteOwnerOnly(_portFile, Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _loop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/>, or any free port when it is 0 or taken.</summary>
    public static AdminPort Start(OperatorCommands commands, ServerLog log, string dataFolder, int port)
    {
        try
        {
            return new AdminPort(commands, log, dataFolder, port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && port != 0)
        {
            log.Write($"admin port {port} is taken; taking a free one");
            return new AdminPort(commands, log, dataFolder, 0);
        }
    }

    /// <summary>The data folder's token, made on first use (32 random bytes as hex, owner-only).</summary>
    public static string LoadOrCreateToken(string dataFolder)
    {
        string path = Path.Combine(dataFolder, TokenFileName);
        if (File.Exists(path))
        {
            string held = File.ReadAllText(path).Trim();
            if (held.Length >= 32) return held;
        }
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        WriteOwnerOnly(path, token);
        return token;
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.Write("admin port: accept failed: " + e.SocketErrorCode);
                continue;
            }
            var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            deadline.CancelAfter(ReadTimeout);
            LinkedListNode<CancellationTokenSource> node;
            CancellationTokenSource? longest = null;
            lock (_waitingGate)
            {
                if (_waiting.Count >= MaxConnections)
                {
                    longest = _waiting.First!.Value;
                    _waiting.RemoveFirst();
                }
                node = _waiting.AddLast(deadline);
            }
            if (longest is not null)
            {
                // The longest waiting has had its chance; the new one may be the operator.
                try { longest.Cancel(); } catch (ObjectDisposedException) { } // it finished meanwhile
                long cut = Interlocked.Increment(ref _cut);
                if (cut is 1 or 100 or 10_000)
                    _log.Write($"admin port: more than {MaxConnections} connections at once; the longest waiting cut ({cut} so far)");
            }
            Task serving = ServeAsync(socket, deadline, node);
            _serving.TryAdd(serving, 0);
            _ = serving.ContinueWith(t => _serving.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private void Leave(LinkedListNode<CancellationTokenSource> node)
    {
        lock (_waitingGate)
            if (node.List is not null) _waiting.Remove(node);
    }

    /// <summary>Connections cut because more than <see cref="MaxConnections"/> were waiting.</summary>
    public long CutConnections => Interlocked.Read(ref _cut);

    private async Task ServeAsync(Socket socket, CancellationTokenSource deadline, LinkedListNode<CancellationTokenSource> node)
    {
        await Task.Yield(); // off the accept loop
        using (deadline)
        using (socket)
        await using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            string answer;
            try
            {
                string? line = await ReadLineAsync(stream, deadline.Token).ConfigureAwait(false);
                Leave(node);
                answer = line is null ? Answer(false, "error: the request must be one line of at most 64 KiB") : Handle(line);
            }
            catch (OperationCanceledException)
            {
                answer = Answer(false, "error: no request in time");
            }
            catch (IOException)
            {
                return;
            }
            finally
            {
                Leave(node);
            }
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(answer + "\n");
                using var writing = new CancellationTokenSource(ReadTimeout);
                await stream.WriteAsync(bytes, writing.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The operator's tool went away.
            }
        }
    }

    private string Handle(string line)
    {
        string token;
        List<string> words;
        try
        {
            using JsonDocument request = JsonDocument.Parse(line);
            JsonElement root = request.RootElement;
            token = root.GetProperty("token").GetString() ?? "";
            words = [.. root.GetProperty("command").EnumerateArray().Select(w => w.GetString() ?? "")];
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return Answer(false, "error: the request is not {\"token\": ..., \"command\": [...]}");
        }
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(token)), _tokenHash))
        {
            _log.Write("admin port: a command with a wrong token; refused");
            return Answer(false, "error: wrong token");
        }
        try
        {
            string text = _commands.Run(words);
            return Answer(!text.StartsWith("error", StringComparison.Ordinal), text);
        }
        catch (Exception e)
        {
            _log.Write($"admin port: command failed: {e.GetType().Name}: {e.Message}");
            return Answer(false, "error: the command failed: " + e.Message);
        }
    }

    private static string Answer(bool ok, string text) => JsonSerializer.Serialize(new { ok, text });

    private static async Task<string?> ReadLineAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0) break;
            int end = Array.IndexOf(buffer, (byte)'\n', filled, read);
            filled += read;
            if (end >= 0) return Encoding.UTF8.GetString(buffer, 0, end);
        }
        return filled > 0 && filled < buffer.Length ? Encoding.UTF8.GetString(buffer, 0, filled) : null;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _listener.Stop();
        try { await _loop.ConfigureAwait(false); } catch (Exception e) { _log.Write("admin port ended: " + e.GetType().Name); }
        try { await Task.WhenAll(_serving.Keys.ToArray()).WaitAsync(ReadTimeout * 2).ConfigureAwait(false); }
        catch (Exception e) { _log.Write("admin port: connections ended: " + e.GetType().Name); }
        try { File.Delete(_portFile); } catch (IOException) { }
        _stopping.Dispose();
    }

    /// <summary>
    /// The operator's side: sends one command to the server whose data folder is <paramref name="dataFolder"/>
    /// (its port and token are read from there) and returns the server's answer.
    /// </summary>
    public static async Task<(bool Ok, string Text)> SendAsync(string dataFolder, IReadOnlyList<string> command, CancellationToken cancel = default)
    {
        string portFile = Path.Combine(dataFolder, PortFileName), tokenFile = Path.Combine(dataFolder, TokenFileName);
        if (!File.Exists(portFile) || !File.Exists(tokenFile))
            return (false, $"error: no running server with an admin port in {dataFolder}");
        if (!int.TryParse(File.ReadAllText(portFile).Trim(), out int port) || port is < 1 or > 65535)
            return (false, $"error: {portFile} holds no port");
        string token = File.ReadAllText(tokenFile).Trim();
        using var client = new TcpClient();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(15));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            NetworkStream stream = client.GetStream();
            byte[] request = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { token, command }) + "\n");
            await stream.WriteAsync(request, timeout.Token).ConfigureAwait(false);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            string? line = await reader.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            if (line is null) return (false, "error: the server closed without an answer");
            using JsonDocument answer = JsonDocument.Parse(line);
            return (answer.RootElement.GetProperty("ok").GetBoolean(), answer.RootElement.GetProperty("text").GetString() ?? "");
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or JsonException)
        {
            return (false, $"error: cannot reach the server's admin port {port}: {e.Message}");
        }
    }
}
