/*
 * Tries texts that hide, imitate or break something against every field where a player writes for
 * others, and checks that ordinary texts still pass. Hostile lists the texts and Fields the ways
 * to send one, each with its own test of whether the text got through. WithFixture starts a server
 * with a guild and three players and hands them to the test. All fields run on that one fixture,
 * so each must leave it fit for the next text. The last tests call PlayerTexts.Clean directly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>Every text a player writes for others, held to the one rule: a table of hostile texts against every field.</summary>
public sealed class PlayerTextTests
{
    /// <summary>Short enough for every field's limit (a name takes 8), so only the rule can refuse them.</summary>
    public static readonly (string What, string Text)[] Hostile =
    [
        ("guild-system marker", "/gsm/Ab"),
        ("marker rebuilt from pieces", "/g/gsm/sm/"),
        ("markup", "<i>Ab"),
        ("zero-width space", "A\u200Bb"),
        ("zero-width joiner", "A\u200Db"),
        ("right-to-left override", "A\u202Eb"),
        ("direction isolate", "A\u2066b"),
        ("byte-order mark", "A\uFEFFb"),
        ("combining marks", "Za\u0336\u0337\u0338l"),
        ("no-break space", "A\u00A0b"),
        ("ideographic space", "A\u3000b"),
        ("em space", "A\u2003b"),
        ("Hangul filler", "\u3164\u3164"),
        ("halfwidth Hangul filler", "A\uFFA0b"),
        ("braille blank", "A\u2800b"),
        ("control character", "A\u0007b"),
        ("line break", "A\nb"),
        ("line separator", "A\u2028b"),
        ("private use", "A\uE000b"),
    ];

    /// <summary>
    /// Accepts sends the text and returns true when it got through. A field added to Fields is run
    /// against all hostile texts without further work, but an ordinary text for it has to be added
    /// by hand, under the same Name.
    /// </summary>
    private sealed record Field(string Name, Func<Fixture, string, bool> Accepts);

    /// <summary>A leader of "Knights" with another member, a player in no guild with gems, and a listener in the open channel.</summary>
    private sealed class Fixture(AccountServer host, Player leader, Player member, Player loner) : IDisposable
    {
        public AccountServer Host { get; } = host;
        public Player Leader { get; } = leader;
        public Player Member { get; } = member;
        public Player Loner { get; } = loner;

        /// <summary>Deletes the guild the loner founded, if it founded one; true when there was one.</summary>
        public bool DeleteOwnGuild()
        {
            if (Host.Guilds(g => g.FindMembership(Loner.Id)) is not { } own) return false;
            // The guild is deleted by its founder's own message, and the assert stops the test if
            // that fails, since a leftover guild would spoil the cases that follow.
            Assert.Equal(0, Loner.Ask("gogd", new { UserId = Loner.Id, Guild = own.GuildName }).Status());
            return true;
        }

        public Guild Guild() => Leader.Ask("gogov", new { gogn = "Knights", TargetUserId = "" }).Nested<Guild>("Guild");

        public void Dispose()
        {
            Leader.Dispose();
            Member.Dispose();
            Loner.Dispose();
        }
    }

    private static int Number(JsonElement answer, string member) =>
        int.Parse(answer.Text(member), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The message type is also the name of the member that carries the text, hence a dictionary
    /// and not an anonymous object.
    /// </summary>
    private static bool Edit(Player who, string type, string text) =>
        who.Ask(type, new Dictionary<string, string> { ["UserId"] = who.Id, [type] = text }).Text("Status") == "True";

    private static readonly Field[] Fields =
    [
        new("user name", (f, text) =>
        {
            bool accepted = Number(f.Loner.Ask("ChangeUserName", new { UserId = f.Loner.Id, NewUserName = text }), "Status") == 0;
            // The stored name counts as well as the answer: a text that was refused in the answer
            // but saved anyway is reported as taken.
            return accepted | f.Loner.Stored().UserName == text;
        }),
        new("guild name", (f, text) =>
        {
            int status = Number(f.Loner.CreateGuild(text, "hello"), "Status");
            // The single | evaluates both sides, so the guild is deleted even when status is 0.
            // With || a founded guild would remain, and the loner's next attempt could be refused
            // for that and not for its text.
            return status == 0 | f.DeleteOwnGuild();
        }),
        new("guild description at creation", (f, text) =>
        {
            // The name is harmless and random, so that only the description can be the reason for
            // a refusal.
            string name = "G" + Random.Shared.Next(100_000, 999_999).ToString(CultureInfo.InvariantCulture);
            int status = Number(f.Loner.CreateGuild(name, text), "Status");
            return status == 0 | f.DeleteOwnGuild();
        }),
        new("guild notice", (f, text) => Edit(f.Leader, "gogne", text) | f.Guild().Notice == text),
        new("guild description", (f, text) => Edit(f.Leader, "gogde", text) | f.Guild().Desc == text),
        new("member description", (f, text) =>
            f.Member.Ask("gogmie", new { UserId = f.Member.Id, TargetUserId = f.Member.Stored().GuildMemberId, gogmd = text }).Text("Status") == "True"
            | f.Member.Ask("gogov", new { gogn = "Knights", TargetUserId = "" }).Nested<GuildMember>("gogm").UserDesc == text),
        new("join message", (f, text) =>
        {
            JsonElement answer = f.Loner.Ask("gomgjrs", new { UserId = f.Loner.Id, ngn = "Knights", ngd = text });
            bool accepted = Number(answer, "Status") == 0;
            // The outcome is already held in accepted, so these messages for the listed requests
            // cannot change it. They are sent whether or not the text was taken.
            foreach (GuildJoinRequest pending in answer.Nested<List<GuildJoinRequest>>("gogjr"))
                f.Loner.Ask("gomgjrd", new { UserId = f.Loner.Id, gogjri = pending.Id });
            return accepted;
        }),
        new("chat line", (f, text) =>
        {
            // Taken before sending, so that the wait below ends with a new line. Otherwise the
            // last entry could be the line of an earlier text.
            int seen = f.Member.Client.Channel.Count;
            // The loner speaks and the member listens, so the test sees what others receive. The
            // added " end" leaves something to relay even when the rule removes the whole text,
            // and it must arrive intact.
            f.Loner.Client.Client.SendToChannel("ChatChannelAll_", JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["_channel"] = "ChatChannelAll_", ["_bounce"] = true, ["_message"] = text + " end",
            }));
            f.Member.Client.PumpUntil(() => f.Member.Client.Channel.Count > seen);
            string relayed = JsonDocument.Parse(f.Member.Client.Channel[^1].Json).RootElement.GetProperty("_message").GetString()!;
            // Chat relays what the rule leaves; "accepted" means something the rule takes out came through.
            return relayed != PlayerTexts.Clean(relayed) || relayed.Contains("/gsm/", StringComparison.Ordinal)
                || relayed.EnumerateRunes().Any(r => r.Value != ' ' && Rune.GetUnicodeCategory(r) is UnicodeCategory.SpaceSeparator)
                || !relayed.EndsWith(" end", StringComparison.Ordinal);
        }),
    ];

    private static async Task WithFixture(Action<Fixture> test)
    {
        await using var host = new AccountServer();
        var leader = host.Founder("device-text-leader");
        leader.CreateGuild("Knights");
        var member = new Player(host, "device-text-member");
        member.Join(leader, "Knights");
        // The gems let the loner found guilds, so that a refusal is not due to the price.
        var loner = host.Founder("device-text-loner", gems: 100_000);
        foreach (Player p in (Player[])[member, loner])
        {
            p.Client.Client.JoinChannel("ChatChannelAll_");
            p.Ask("ChatBlockList", new { UserId = p.Id }); // the join is handled before this is answered
        }
        // Declared after host and therefore disposed before it: the players disconnect while the
        // server still runs.
        using var fixture = new Fixture(host, leader, member, loner);
        test(fixture);
    }

    [Fact]
    public async Task No_field_takes_a_hostile_text_and_chat_relays_none_of_it()
    {
        await WithFixture(f =>
        {
            var taken = new List<string>();
            // Failures are collected and reported together, so one run shows every field and text
            // that got through.
            foreach (Field field in Fields)
                foreach ((string what, string text) in Hostile)
                    if (field.Accepts(f, text)) taken.Add($"{field.Name} took the {what} ({Escaped(text)})");
            Assert.True(taken.Count == 0, string.Join("\n", taken));
        });
    }

    [Fact]
    public async Task Korean_and_ordinary_punctuation_pass_every_field()
    {
        await WithFixture(f =>
        {
            (string Field, string Text)[] ordinary =
            [
                ("user name", "한글" + (char)('가' + Random.Shared.Next(10_000))),
                ("guild name", "기사단" + Random.Shared.Next(100, 999).ToString(CultureInfo.InvariantCulture)),
                ("guild description at creation", "함께 싸워요!"),
                ("guild notice", "레이드: 9시, 늦지 마세요 (필수)."),
                ("guild description", "We fight - and win, 'together'?"),
                ("member description", "탱커 & 힐러"),
                ("join message", "안녕하세요, 가입하고 싶어요!"),
            ];
            // The chat line is missing from this table because its Accepts means the opposite,
            // that something forbidden came through. It is checked on its own below.
            foreach ((string name, string text) in ordinary)
                Assert.True(Fields.Single(x => x.Name == name).Accepts(f, text), $"{name} refused \"{text}\"");
            int seen = f.Member.Client.Channel.Count;
            f.Loner.Client.Client.SendToChannel("ChatChannelAll_", JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["_channel"] = "ChatChannelAll_", ["_bounce"] = true, ["_message"] = "안녕! a < b, 50% off... \u00E9",
            }));
            f.Member.Client.PumpUntil(() => f.Member.Client.Channel.Count > seen);
            Assert.Equal("안녕! a  b, 50% off... \u00E9",
                JsonDocument.Parse(f.Member.Client.Channel[^1].Json).RootElement.GetProperty("_message").GetString());
        });
    }

    /// <summary>
    /// Clean repairs a text instead of refusing it. The emoji row matters because an emoji is two
    /// UTF-16 units, which have to stay together.
    /// </summary>
    [Theory]
    [InlineData("e\u0301\u0301\u0301", "e")]            // marks piled on a letter
    [InlineData("a\u00A0b\u3000c", "a b c")]            // unusual spaces become plain ones
    [InlineData("/gs<b>m/x", "x")]                      // markup out first cannot leave a marker behind
    [InlineData("<<b>>/gsm/", "")]
    [InlineData("😀 ok", "😀 ok")]
    public void Clean_keeps_what_shows_and_nothing_that_hides(string typed, string shown) =>
        Assert.Equal(shown, PlayerTexts.Clean(typed));

    /// <summary>
    /// 0xD800 is the first half of a surrogate pair, and "b" cannot be its second half, so it
    /// stands alone and is dropped.
    /// </summary>
    [Fact]
    public void An_unpaired_surrogate_is_taken_out() => Assert.Equal("Ab", PlayerTexts.Clean("A" + (char)0xD800 + "b"));

    private static string Escaped(string text) =>
        string.Concat(text.Select(c => c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:X4}"));
}
