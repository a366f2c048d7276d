/*
 * Checks the chat from both ends: what Send passes to the server and what Receive puts in the
 * panes. The two are separate, since a sent line appears only when the server returns it, so send
 * tests read the fixture's posts and receive tests read Lines, where true means the guild pane.
 * The ticker, MainAlertText, is checked beside them. Guild tests first set GuildName in the user
 * data, because that name is also the guild's channel.
 */
using SharedData;
using Tamberlyn.Game.Social;

namespace Tamberlyn.Game.Tests.Social;

public sealed class ChatTests : IDisposable
{
    private readonly SocialFixture _f = new();
    private ChatManager Chat => ChatManager.Instance!;

    public void Dispose() => _f.Dispose();

    private void Type(string text) => Chat.ChatInput!.Text = text;

    [Fact]
    public void Sending_strips_markup_before_masking_and_writes_no_pane()
    {
        // Removing the tags joins the halves to one word of seven letters, masked by seven stars.
        // Masking first would see two harmless pieces and let the word through.
        Type("ba<b></b>dword <i>hi</i>");
        Chat.Send();
        Assert.Equal([(ServerMessage.ChatChannelAll, "******* hi")], _f.TakePosts());
        Assert.Empty(Chat.Lines(guild: false));
        Assert.Equal("", Chat.ChatInput!.Text);
    }

    [Fact]
    public void An_own_line_comes_back_right_aligned_in_the_own_colours_and_takes_the_ticker()
    {
        Chat.Receive(ServerMessage.ChatChannelAll, "Ann", "hello");
        Assert.Equal(["<color=#c88901>Ann: </color>\n<color=#fdfd18>hello</color>"], Chat.Lines(false));
        Assert.Equal(Tamberlyn.Engine.TextAlign.Right, Chat.AllRows.Single(r => r.SceneObject.ActiveSelf).Alignment);
        Assert.Equal("<color=#c88901>Ann:</color><color=#fdfd18>hello</color>", Chat.MainAlertText!.Text);
    }

    /// <summary>
    /// A complete tag is removed. One broken by a line break is not recognised as a tag, so its
    /// angle brackets are swapped for look-alike characters, and line breaks become spaces.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Ann</color>: hi", "Ann: hi")]          // tags cannot restyle the line
    [InlineData("<color=red\n>x", "‹color=red ›x")]               // nor a tag split by a line break
    [InlineData("line\nAnn: fake", "line Ann: fake")]             // nor a second line posing as another sender
    public void Received_text_never_becomes_markup(string message, string shown)
    {
        Chat.Receive(ServerMessage.ChatChannelAll, "Bo", message);
        Assert.Equal($"<color=#057cae>Bo: </color>\n<color=white>{shown}</color>", Chat.Lines(false).Single());
    }

    [Fact]
    public void A_new_line_past_the_rows_overwrites_the_oldest()
    {
        // The loop sends one line more than there are rows, from m0 up to m followed by
        // RowsPerPane. Only m0 is lost, so m1 is now the oldest.
        for (int i = 0; i <= ChatManager.RowsPerPane; i++) Chat.Receive(ServerMessage.ChatChannelAll, "Bo", "m" + i);
        var lines = Chat.Lines(false);
        Assert.Equal(ChatManager.RowsPerPane, lines.Count);
        Assert.EndsWith("m1</color>", lines[0]);
        Assert.EndsWith("m" + ChatManager.RowsPerPane + "</color>", lines[^1]);
    }

    [Fact]
    public void Blocked_senders_and_foreign_channels_leave_no_trace_but_system_lines_always_show()
    {
        _f.Db.SetChatBlockList(["Bo"]);
        _f.Db.UserData.GuildName = "Knights";
        Chat.Receive(ServerMessage.ChatChannelAll, "Bo", "hi");
        Chat.Receive("Knights", "Bo", "hi");
        Chat.Receive("Other", "Cy", "hi");
        Assert.Empty(Chat.Lines(false));
        Assert.Empty(Chat.Lines(true));
        // The text equals the blocked name on purpose: the block list looks at senders, and a
        // system line has none.
        Chat.SystemMessageReceive("Bo");
        Assert.Equal(["<color=red>Bo</color>"], Chat.Lines(false));
    }

    [Fact]
    public void Guild_system_lines_lose_every_marker_and_leave_the_ticker_alone()
    {
        _f.Db.UserData.GuildName = "Knights";
        // The marker makes this a system line, so it is shown without the sender's name, and the
        // marker is cut at both ends.
        Chat.Receive("Knights", "Bo", "/gsm/Cy joined/gsm/");
        Assert.Equal(["<color=#057cae>Cy joined</color>"], Chat.Lines(true));
        Assert.Equal("", Chat.MainAlertText!.Text);
    }

    [Fact]
    public void A_player_cannot_post_the_guild_system_marker()
    {
        _f.Db.UserData.GuildName = "Knights";
        Chat.GuildTabButton!.IsOn = true;
        Type("/gsm/Ann was removed");
        Chat.Send();
        Assert.Equal([("Knights", "Ann was removed")], _f.TakePosts());
    }

    [Fact]
    public void The_guild_tab_without_a_guild_falls_back_with_an_alert()
    {
        // Setting IsOn acts like a tap; without a guild name the handler turns the other tab back
        // on.
        Chat.GuildTabButton!.IsOn = true;
        Assert.True(Chat.AllTabButton!.IsOn);
        Assert.False(Chat.IsGuildPaneShown);
        Assert.Equal(Tamberlyn.Engine.Localization.Get("GuildJoinRequired"), _f.Alert.MessageText);
    }

    /// <summary>
    /// Each row holds the start in ticks, the period in seconds and whether the ban holds at 01:00.
    /// A start of 00:00 with 60 s ends at 00:01, while 00:30 with 3600 s lasts until 01:30. Turning
    /// long.MaxValue seconds into ticks would not fit a long.
    /// </summary>
    public static TheoryData<long, long, bool> Bans => new()
    {
        { 0, 0, false },
        { 0, -5, false },
        { new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, 60, false },     // ended an hour ago
        { new DateTime(2030, 1, 1, 0, 30, 0, DateTimeKind.Utc).Ticks, 3600, true },
        { new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, long.MaxValue, true }, // "for ever" does not overflow
    };

    [Theory]
    [MemberData(nameof(Bans))]
    public void A_chat_ban_holds_only_while_its_period_runs(long start, long period, bool banned)
    {
        Chat.UtcNow = () => new DateTime(2030, 1, 1, 1, 0, 0, DateTimeKind.Utc);
        _f.Db.UserData.ChatBlockTime = start;
        _f.Db.UserData.ChatBlockPeriod = period;
        _f.Db.UserData.ChatBlockReason = "spam";
        Type("hi");
        Chat.Send();
        Assert.Equal(banned ? 0 : 1, _f.TakePosts().Count);
        // Sending writes no line itself, so the single line in the pane is the notice of the ban.
        // The typed text stays in the input only when the ban stopped it.
        Assert.Equal(banned, Chat.Lines(false).Count == 1);
        Assert.Equal(banned ? "hi" : "", Chat.ChatInput!.Text);
    }
}
