using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tamberlyn.Server;

/// <summary>One announcement: the date string that names it and the text shown at login.</summary>
public sealed record Announcement(
    [property: JsonPropertyName("date")] string Date,
    [property: JsonPropertyName("message")] string Message);

/// <summary>
/// The announcement list over HTTP on loopback: GET /announcements/?count=N answers {"list":[{"date","message"}]}
/// with the newest N first. The list comes from announcements.json in the data folder (an array of
/// {"date","message"}, newest first) when there is one, else from the list it was given. Anything but that one
/// GET gets 404 or 405; nothing from the request is echoed back.
/// </summary>
public sealed class AnnouncementServer : IDisposable
{
    public const string FileName = "announcements.json";
    public const int DefaultPort = 8080;
    public const int MaxCount = 20;

    // The managed listener keeps its endpoints in one table for the process: servers side by side in one process (the
    // game's tests) start and stop theirs one at a time.
    private static readonly Lock ListenerGate = new();

    private HttpListener _listener = null!;
    private readonly string? _file;
    private readonly IReadOnlyList<Announcement> _fallback;
    private readonly Action<string>? _log;
    private Task? _loop;

    /// <param name="dataFolder">Where announcements.json may be; null: only <paramref name="fallback"/>.</param>
    /// <param name="port">The port to try first; taken: any free one. 0: a free one at once.</param>
    public AnnouncementServer(string? dataFolder, IReadOnlyList<Announcement> fallback, int port = DefaultPort, Action<string>? log = null)
    {
        _file = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        _fallback = fallback;
        _log = log;
        Port = Listen(port);
    }

    public int Port { get; }

    /// <summary>The base address clients append "/announcements/?count=" to.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Listens on <paramref name="port"/>, or on a free port when it is taken. A listener whose start failed is
    /// disposed, so every try builds a fresh one; a free port can be taken between the probe and the start, so a
    /// few are tried.
    /// </summary>
    private int Listen(int port)
    {
        const int FreeTries = 5;
        var candidates = new List<int>();
        if (port > 0) candidates.Add(port);
        for (int n = 0; n < FreeTries; n++) candidates.Add(0);
        HttpListenerException? last = null;
        foreach (var candidate in candidates)
        {
            var chosen = candidate == 0 ? FreePort() : candidate;
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + chosen.ToString(CultureInfo.InvariantCulture) + "/");
            try
            {
                lock (ListenerGate) listener.Start();
            }
            catch (HttpListenerException e)
            {
                last = e;
                lock (ListenerGate) listener.Close();
                if (candidate != 0) _log?.Invoke($"announcements: port {chosen} is taken; taking a free one");
                continue;
            }
            _listener = listener;
            _loop = Task.Run(Serve);
            return chosen;
        }
        throw new InvalidOperationException("The announcement server found no port: " + last?.Message, last);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(context); }
            catch (Exception e) when (e is HttpListenerException or IOException) { _log?.Invoke("announcements: answer failed: " + e.Message); }
            finally { context.Response.Close(); }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (request.Url?.AbsolutePath is not ("/announcements/" or "/announcements"))
        {
            response.StatusCode = 404;
            return;
        }
        if (request.HttpMethod != "GET")
        {
            response.StatusCode = 405;
            return;
        }
        var count = int.TryParse(request.QueryString["count"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 0, MaxCount) : 1;
        var body = Encoding.UTF8.GetBytes(ListJson(count));
        response.StatusCode = 200;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    /// <summary>The answer body for at most <paramref name="count"/> announcements.</summary>
    public string ListJson(int count)
    {
        var list = Current();
        var take = list.Take(Math.Max(0, count)).ToArray();
        return JsonSerializer.Serialize(new Dictionary<string, Announcement[]> { ["list"] = take });
    }

    private IReadOnlyList<Announcement> Current()
    {
        if (_file == null || !File.Exists(_file)) return _fallback;
        try
        {
            var read = JsonSerializer.Deserialize<List<Announcement>>(File.ReadAllText(_file));
            return read?.Where(a => a is { Date: not null, Message: not null }).ToList() ?? (IReadOnlyList<Announcement>)_fallback;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log?.Invoke("announcements: " + _file + " is unreadable (" + e.Message + "); the built-in list is served.");
            return _fallback;
        }
    }

    public void Dispose()
    {
        // Stopping closes the connections still open. The listener can trip over one that is still reading its request
        // (its close meets a connection without a request yet): the port is released all the same, so that is logged,
        // never a failure of the shutdown around it.
        lock (ListenerGate)
        {
            try { _listener.Stop(); }
            catch (ObjectDisposedException) { }
            catch (NullReferenceException e) { _log?.Invoke("announcements: a connection open at the stop was dropped (" + e.Message + ")"); }
            try { _listener.Close(); }
            catch (NullReferenceException e) { _log?.Invoke("announcements: a connection open at the close was dropped (" + e.Message + ")"); }
        }
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
