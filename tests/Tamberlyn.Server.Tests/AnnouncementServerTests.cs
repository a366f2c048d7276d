/*
 * Starts real AnnouncementServer instances and checks the list they give, over HTTP and directly
 * through ListJson. xUnit builds a new object for each test, so the constructor and Dispose give
 * each one its own temporary folder. Port 0 lets the server pick a free port, which the tests read
 * back from Port or BaseAddress.
 */
using System.Net;
using System.Text.Json;
using Tamberlyn.Server;

namespace Tamberlyn.Server.Tests;

public sealed class AnnouncementServerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamberlyn-news-" + Guid.NewGuid().ToString("N"));
    private static readonly Announcement[] Builtin = [new("d2", "newest"), new("d1", "older")];

    public AnnouncementServerTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; it is swallowed so that
        // leftovers do not fail a test that passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string[] Dates(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("date").GetString()!).ToArray();

    [Fact]
    public async Task A_taken_port_falls_back_to_a_free_one_that_serves_the_list()
    {
        using var first = new AnnouncementServer(_folder, Builtin, port: 0);
        // The first server still holds this port, so the second has to come up on another one
        // instead of throwing.
        using var second = new AnnouncementServer(_folder, Builtin, port: first.Port);
        Assert.NotEqual(first.Port, second.Port);
        using var http = new HttpClient { BaseAddress = new Uri(second.BaseAddress) };
        Assert.Equal(["d2"], Dates(await http.GetStringAsync("/announcements/?count=1")));
    }

    [Fact]
    public async Task It_answers_the_newest_entries_over_loopback_and_nothing_else()
    {
        using var server = new AnnouncementServer(_folder, Builtin, port: 0);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        Assert.Equal(["d2"], Dates(await http.GetStringAsync("/announcements/?count=1")));
        Assert.Equal(["d2", "d1"], Dates(await http.GetStringAsync("/announcements/?count=5")));
        // A count that is not a number gives one entry, as count=1 does, and not an error.
        Assert.Equal(["d2"], Dates(await http.GetStringAsync("/announcements/?count=bad")));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/other")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("/announcements/", new StringContent("x"))).StatusCode);
    }

    [Fact]
    public void The_data_folders_list_wins_and_a_broken_one_falls_back_to_the_builtin_list()
    {
        var logged = new List<string>();
        using var server = new AnnouncementServer(_folder, Builtin, port: 0, log: logged.Add);
        // The file is written after the server has started, so the list must be read when it is
        // asked for, not once at construction.
        File.WriteAllText(Path.Combine(_folder, AnnouncementServer.FileName), "[{\"date\":\"d9\",\"message\":\"from file\"}]");
        Assert.Equal(["d9"], Dates(server.ListJson(3)));
        File.WriteAllText(Path.Combine(_folder, AnnouncementServer.FileName), "{broken");
        Assert.Equal(["d2", "d1"], Dates(server.ListJson(3)));
        Assert.Single(logged);
    }
}
