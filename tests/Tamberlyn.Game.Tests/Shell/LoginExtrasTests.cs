/*
 * Tests what surrounds the login screen: the prologue of a first start, the permission popup, the
 * announcement popup and the HTTP client that fetches announcements. The constructor registers a
 * login client and an announcement client that do nothing by themselves, and Start then creates
 * the managers on one canvas. Saved values decide which way a start goes, so tests write them
 * before calling Start. Time is counted in frames run by hand, and the last test talks to a small
 * local web server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

/// <summary>A login client that only counts connects.</summary>
internal sealed class CountingLoginClient : ILoginClient
{
    public bool IsConnected { get; set; }
    public int Connects;
    /// <summary>
    /// Runs neither callback, so the login stays at this step and a test sees just the number of
    /// attempts.
    /// </summary>
    public void Connect(Action opened, Action failed) => Connects++;
    public void Login(LoginAttempt attempt, Action<LoginAnswer> result) { }
    public void LoginData(ELoginDataReceivedStatus part) { }
    public void CreateChatClient() { }
    public void RequestRechargeTimeList() { }
    public void Reconnect() { }
    public void OnLoggedIn() { }
}

/// <summary>An announcement client whose answer the test gives.</summary>
internal sealed class FakeAnnouncements : IAnnouncementClient
{
    public int Requests;
    /// <summary>
    /// Holds the callback of the latest request; a new request replaces it. It is null until
    /// something has asked.
    /// </summary>
    public Action<AnnouncementResult>? Pending;

    public void RequestList(int count, Action<AnnouncementResult> done)
    {
        Requests++;
        Pending = done;
    }

    /// <summary>
    /// Each inner array is one announcement, with its pairs kept in the given order. It throws when
    /// no request was made before, as there is no callback to run.
    /// </summary>
    public void Answer(params (string Key, string Value)[][] entries) =>
        Pending!(new AnnouncementResult(true, entries.Select(e => new AnnouncementEntry(e.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)).ToList())).ToList(), ""));
}

/// <summary>The prologue, the permission popup and the announcement around the login screen.</summary>
public sealed class LoginExtrasTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly CountingLoginClient _client = new();
    private readonly FakeAnnouncements _announcements = new();
    private LoginManager? _login;
    private PrologueManager? _prologue;
    private AnnouncementManager? _popup;

    public LoginExtrasTests()
    {
        // Registered here, before Start creates the managers, so that both fakes are in place when
        // the login begins.
        _f.Host.Engine.Services.Register<ILoginClient>(_client);
        _f.Host.Engine.Services.Register<IAnnouncementClient>(_announcements);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Kept out of the constructor so that a test can first write to the save store. All four
    /// managers share the login canvas, and the frame at the end lets them begin.
    /// </summary>
    private void Start()
    {
        var login = Ui.Canvas("LoginCanvas", ShellUi.LoginOrder).SceneObject;
        _login = LoginManager.Create(login);
        _popup = AnnouncementManager.Create(login);
        PermissionManager.Create(login);
        _prologue = PrologueManager.Create(login);
        _f.Host.RunFrame();
    }

    /// <summary>
    /// Converts seconds to frames at 60 a second: 33.9 becomes 2034. Rounding matters, since a bare
    /// cast would drop a frame whenever the product lands slightly below the whole number.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void A_first_start_plays_the_prologue_whose_end_connects_and_asks_for_the_announcement()
    {
        Start();
        var start = _prologue!.TextPosition;
        Assert.True(_prologue.IsVisible);
        Assert.Equal(0, _client.Connects);
        // The checkpoints add up: at 33.9 seconds the picture is still opaque, at 39.9 it is about
        // half faded, and at 46.1 the prologue is over.
        _f.Host.RunFrames(Frames(33.9));
        Assert.Equal(1f, _prologue.PrologueImage!.Color.A);
        Assert.True(_prologue.TextPosition.Y < start.Y);
        // Part of the story is still on screen as the picture starts to fade: it fills the prologue.
        Assert.InRange(_prologue.TextPosition.Y, _prologue.TextEndY, 720f);
        // Top plus height is the lower edge of the text; above zero, some of the story is still
        // visible.
        Assert.True(_prologue.TextPosition.Y + _prologue.PrologueText!.PreferredHeightFor(PrologueManager.TextColumn.Width) > 0f, "the story left the screen early");
        _f.Host.RunFrames(Frames(6));
        Assert.InRange(_prologue.PrologueImage.Color.A, 0.45f, 0.55f);
        _f.Host.RunFrames(Frames(6.2));
        Assert.False(_prologue.IsVisible);
        Assert.Equal(_prologue.TextEndY, _prologue.TextPosition.Y, 1);
        Assert.True(_prologue.TextEndY < -200f, "the story's end lies above the screen");
        // The connect and the request for the announcement wait for the end of the prologue, and
        // each happens once.
        Assert.Equal(1, _client.Connects);
        Assert.Equal(1, _announcements.Requests);
    }

    [Fact]
    public void Skipping_early_puts_the_text_back_and_proceeds_at_once_and_replay_starts_over()
    {
        Start();
        var start = _prologue!.TextPosition;
        _f.Host.RunFrames(Frames(20));
        _prologue.PrologueReplayButton!.RaiseClick();
        // Replay puts the text back within the click, before another frame runs.
        Assert.Equal(start, _prologue.TextPosition);
        _f.Host.RunFrames(Frames(40)); // 60 s since the start, 40 since the replay: still playing
        Assert.True(_prologue.IsVisible);
        Assert.Equal(0, _client.Connects);

        _prologue.PrologueSkipButton!.RaiseClick();
        Assert.Equal(start, _prologue.TextPosition);
        // Skipping also undoes any fade: the picture is opaque black again, ready for another
        // showing.
        Assert.Equal(Color.Black, _prologue.PrologueImage!.Color);
        Assert.False(_prologue.IsVisible);
        Assert.Equal(1, _client.Connects);
        _f.Host.RunFrames(Frames(10));
        Assert.Equal(1, _client.Connects); // the stopped prologue does not end a second time
    }

    [Fact]
    public void A_device_that_logged_in_before_connects_at_once_without_a_prologue()
    {
        // Having this key at all marks an earlier login, even with the value 0. It must be stored
        // before Start, where the choice is made.
        SaveStore.Default.SetLong(LoginManager.AuthTypeKey, 0);
        Start();
        Assert.False(_prologue!.IsVisible);
        Assert.Equal(1, _client.Connects);
        Assert.Equal(1, _announcements.Requests);
    }

    [Theory]
    [InlineData(false, "The game needs this permission: GET_ACCOUNTS")]
    [InlineData(true, "Please allow the permission in the system settings.")]
    public void Denying_the_permission_gives_both_login_buttons_back(bool neverAgain, string status)
    {
        SaveStore.Default.SetLong(LoginManager.AuthTypeKey, 0);
        Start();
        var permission = PermissionManager.Instance!;
        permission.ShowPermissionPopup(PermissionManager.GetAccounts);
        Assert.True(permission.IsVisible);
        // The two ways to refuse differ in the message: a plain refusal names the permission, a
        // lasting one points to the system settings.
        if (neverAgain) permission.OnDenyAndNeverAskAgain(); else permission.CancelButton!.RaiseClick();
        Assert.False(permission.IsVisible);
        Assert.Equal(status, _login!.Status);
        Assert.True(_login.ButtonsUsable);
    }

    private void Announce(params (string, string)[][] entries)
    {
        // Skips the prologue, so that the list is requested during Start. Without it no callback
        // would be waiting and Answer would throw.
        SaveStore.Default.SetLong(LoginManager.AuthTypeKey, 0);
        Start();
        _announcements.Answer(entries);
        // Gives the popup two frames to take up the answer.
        _f.Host.RunFrames(2);
    }

    [Fact]
    public void An_announcement_shows_until_confirmed_and_shows_again_on_the_next_start()
    {
        Announce([("date", "d1"), ("message", "Hello <b>there</b>")]);
        Assert.True(_popup!.IsVisible);
        Assert.Equal("Hello <b>there</b>", _popup.Message);
        // With rich text off, the tags of the message are shown as typed and cannot change the
        // look of the popup.
        Assert.False(_popup.MessageText!.RichText);
        _popup.ConfirmButton!.RaiseClick();
        Assert.False(_popup.IsVisible);
        // Confirming stores nothing, which is why the same announcement comes back on the next
        // start.
        Assert.False(SaveStore.Default.HasKey(AnnouncementManager.LastAnnouncementKey));
    }

    [Fact]
    public void Dont_show_again_remembers_the_date_so_only_a_new_date_shows()
    {
        Announce([("date", "d1"), ("message", "first")]);
        _popup!.DontShowAgainButton!.RaiseClick();
        // The stored value is the date of the announcement itself, to be compared with the date of
        // the next one.
        Assert.Equal("d1", SaveStore.Default.GetString(AnnouncementManager.LastAnnouncementKey));
        Assert.False(_popup.IsVisible);
    }

    [Theory]
    [InlineData("d1", "d1", "msg", false)] // already dismissed
    [InlineData("d1", "d2", "msg", true)] // a new one
    [InlineData("d1", "d2", null, false)] // a new date but nothing to say
    [InlineData(null, null, "msg", true)] // no date: compared with the empty one, nothing stored
    public void Whether_an_announcement_shows(string? stored, string? date, string? message, bool shown)
    {
        if (stored != null) SaveStore.Default.SetString(AnnouncementManager.LastAnnouncementKey, stored);
        // A null in the row leaves the pair out of the entry altogether, which is not the same as
        // sending it empty.
        var entry = new List<(string, string)>();
        if (date != null) entry.Add(("date", date));
        if (message != null) entry.Add(("message", message));
        Announce([.. entry]);
        Assert.Equal(shown, _popup!.IsVisible);
    }

    [Fact]
    public void A_failed_or_empty_list_shows_nothing_and_a_later_fetch_is_not_shown()
    {
        SaveStore.Default.SetLong(LoginManager.AuthTypeKey, 0);
        Start();
        // The callback is run directly, because Answer can only build a successful result.
        _announcements.Pending!(AnnouncementResult.Failed("unreachable"));
        _f.Host.RunFrames(2);
        Assert.False(_popup!.IsVisible);
        // Makes a new request and so sets a fresh callback; its answer is valid, yet the popup
        // must stay hidden.
        _popup.UpdateAnnouncement();
        _announcements.Answer([("date", "d9"), ("message", "late")]);
        _f.Host.RunFrames(2);
        Assert.False(_popup.IsVisible);
    }

    /// <summary>
    /// Success needs an object whose list member is an array. An empty array is a success with no
    /// entries, while an object in its place, a bare array or a web page is a failure.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[{\"date\":\"d\",\"message\":\"m\",\"n\":3}]}", true, 1)]
    [InlineData("{\"list\":[]}", true, 0)]
    [InlineData("{\"list\":{}}", false, 0)]
    [InlineData("[1,2]", false, 0)]
    [InlineData("<html>", false, 0)]
    public void The_answer_is_read_as_a_list_or_counts_as_empty(string json, bool success, int count)
    {
        // Has to be open before Parse runs, or the warning checked below would be missed.
        using var log = new LogCapture();
        var result = HttpAnnouncementClient.Parse(json);
        Assert.Equal(success, result.Success);
        Assert.Equal(count, result.List.Count);
        // Index 2 is the third member, n: the order of the JSON is kept and the number 3 is turned
        // into text.
        if (count == 1) Assert.Equal("3", result.List[0].Keys[2].Value);
        if (!success) Assert.Equal(1, log.Count(LogLevel.Warning, "not an announcement list"));
    }

    /// <summary>
    /// An address needs its http or https scheme written out; a bare host name and an empty text
    /// are refused, which shows as a null result.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("https://news.example", true)]
    [InlineData("ftp://news.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("news.example", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_used(string address, bool usable) =>
        Assert.Equal(usable, HttpAnnouncementClient.CheckAddress(address, out _) != null);

    [Fact]
    public async Task The_http_client_fetches_the_newest_entry_and_hands_it_over_on_the_main_thread()
    {
        using var listener = ListenOnFreePort(out int port);
        string? asked = null;
        // Serves exactly one request on another thread, since the test's own thread has to keep
        // running frames.
        var serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            asked = context.Request.Url!.PathAndQuery;
            var body = Encoding.UTF8.GetBytes("{\"list\":[{\"date\":\"2026-01-02\",\"message\":\"Hi\"}]}");
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        });
        AnnouncementResult? result = null;
        var threadOfAnswer = -1;
        new HttpAnnouncementClient($"http://127.0.0.1:{port}").RequestList(1, r =>
        {
            result = r;
            threadOfAnswer = Environment.CurrentManagedThreadId;
        });
        var clock = Stopwatch.StartNew();
        // The answer is handed over while a frame runs, so simply blocking here would wait for
        // nothing. The 30-second limit ends the loop if no answer comes.
        while (result == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            _f.Host.RunFrame();
        }
        Assert.NotNull(result);
        Assert.True(result!.Success);
        Assert.Equal("/announcements/?count=1", asked);
        Assert.Equal("Hi", result.List[0].Keys[1].Value);
        // Compared before the await below, after which the method may continue on another thread.
        Assert.Equal(Environment.CurrentManagedThreadId, threadOfAnswer);
        // Awaiting the server's task brings up any exception thrown inside it.
        await serving.WaitAsync(TimeSpan.FromSeconds(30));
    }

    // A free port can be taken by another process between the probe and the listener's start: try another one then.
    private static HttpListener ListenOnFreePort(out int port)
    {
        // Tries up to five times. The filter lets the fifth failure through to the test, so the
        // loop cannot run forever.
        for (int attempt = 1; ; attempt++)
        {
            port = FreePort();
            var listener = new HttpListener();
            // HttpListener accepts a prefix only with the closing slash.
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which can be read once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The probe has to let go of the port, or the listener could not take it.
        probe.Stop();
        return port;
    }
}
