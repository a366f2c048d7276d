/*
 * Turns an operator's words into changes on the running server and a text answer. Run picks the
 * command by its first word, with checks on word count and subcommand, and logs the first line of
 * the answer. The account commands check their arguments, then hand a change to ChangeAccount,
 * which loads the user, applies the change and saves inside server.Exclusive before closing that
 * account's sessions. The others act on the server's sessions, its maintenance notice or Rivals. A
 * refusal must start with "error", because AdminPort derives its ok flag from that prefix.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server.Operator;

/// <summary>
/// What the operator of a local server may do, from its console or the admin port: tell every player something,
/// put the server into maintenance and out of it, make every client quit, and set an account's stage and wallet
/// so later content can be tried. Each command returns the line to show the operator; a wrong command says how
/// it is written and changes nothing.
/// </summary>
public sealed class OperatorCommands(GameServer server)
{
    /// <summary>
    /// Written by hand: the stage range and wallet names here do not follow MaxStage and
    /// WalletNames, so change them together.
    /// </summary>
    public const string Usage = """
        commands:
          say TEXT...                          a system line to every player (banner and chat)
          maintenance start END [TEXT...]      the maintenance notice to everyone; logins are turned away until it ends
          maintenance end                      logins are let in again
          quit [REASON...]                     every client is told to quit and its session closed
          set-stage USER STAGE                 the account's stage (0 to 100000), features opened to match
          set-wallet USER NAME=AMOUNT...       gold, gem, itempoint, charpoint, dungeonkey, worldraidkey (0 or more)
          set-tutorials USER all|none|NAME...  which guided tutorials count as done (names as ClickOnQuest)
          sessions                             who is connected
          rivals list                          the rival accounts of the content: stage, PvP score, guild
          rivals reset                         every rival's records as the content gives them (players' stay)
        USER is a user id or a user name.
        """;

    public const int MaxStage = 100_000;

    /// <summary>The rivals of the content, once the families are registered; the "rivals" commands need them.</summary>
    public Families.Rivals? Rivals { get; set; }

    /// <summary>Runs one command; the words as typed, the command first.</summary>
    public string Run(IReadOnlyList<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        // Checked before IsRunning, so an empty command gets the usage text even when the server
        // is down.
        if (words.Count == 0) return Usage;
        if (!server.IsRunning) return "error: the server is not running";
        // Only the first word ignores case; "start", "end", "list" and "reset" must match exactly.
        // A known command whose guard fails, such as set-stage with one argument, falls through to
        // the last arm and gets the usage text.
        string result = words[0].ToLowerInvariant() switch
        {
            "say" when words.Count > 1 => Say(string.Join(' ', words.Skip(1))),
            "maintenance" when words.Count >= 3 && words[1] == "start" => StartMaintenance(words[2], string.Join(' ', words.Skip(3))),
            "maintenance" when words.Count == 2 && words[1] == "end" => EndMaintenance(),
            "quit" => Quit(words.Count > 1 ? string.Join(' ', words.Skip(1)) : "closed by the operator"),
            "set-stage" when words.Count == 3 => SetStage(words[1], words[2]),
            "set-wallet" when words.Count >= 3 => SetWallet(words[1], words.Skip(2).ToArray()),
            "set-tutorials" when words.Count >= 3 => SetTutorials(words[1], words.Skip(2).ToArray()),
            "sessions" => Sessions(),
            "rivals" when words.Count == 2 && words[1] == "list" => Rivals?.List() ?? NoRivals,
            "rivals" when words.Count == 2 && words[1] == "reset" => Rivals?.Reset() ?? NoRivals,
            "help" => Usage,
            _ => "error: unknown or incomplete command\n" + Usage,
        };
        // The log names the command, never its arguments' secrets (there are none, but texts may be long).
        server.Log.Write($"operator: {words[0]} -> {result.Split('\n')[0]}");
        return result;
    }

    private const string NoRivals = "error: this server has no rivals (its families are not registered)";

    private string Say(string text)
    {
        int reached = server.PushToAll(ServerPushes.SystemMessage(text));
        return $"ok: system line sent to {reached} session(s)";
    }

    private string StartMaintenance(string end, string text)
    {
        // The start is the server's UTC clock, while END goes into the notice as typed and is not
        // parsed. END is a single word, so one containing a space must be quoted for SplitWords.
        string start = server.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string notice = ServerPushes.Maintenance(start, end, text);
        // Set before the sessions are closed, so a client that reconnects at once already meets
        // the notice.
        server.MaintenanceNotice = notice;
        int reached = server.BroadcastMaintenance(notice);
        foreach (var session in server.Sessions()) session.Close("maintenance");
        return $"ok: maintenance until {end}; notice sent to {reached} session(s)";
    }

    private string EndMaintenance()
    {
        bool was = server.MaintenanceNotice is not null;
        server.MaintenanceNotice = null;
        return was ? "ok: maintenance ended; logins are let in" : "ok: there was no maintenance";
    }

    private string Quit(string reason)
    {
        int reached = 0;
        ServerPush quit = ServerPushes.SystemForceClientQuit();
        foreach (var session in server.Sessions())
        {
            // The push goes out before the close, which would otherwise cut it off. A session that
            // cannot be sent to is closed too, just not counted.
            if (session.Send(quit.Type, quit.Json)) reached++;
            session.Close(reason);
        }
        return $"ok: {reached} client(s) told to quit";
    }

    private string SetStage(string who, string stageText)
    {
        // NumberStyles.None refuses signs and spaces, so "-1" and "+5" fail to parse and only the
        // upper limit needs a test.
        if (!int.TryParse(stageText, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage > MaxStage)
            return $"error: STAGE must be a whole number from 0 to {MaxStage}";
        return ChangeAccount(who, (store, user) =>
        {
            user.CurrentStage = stage;
            user.CurrentMaxStage = stage;
            // The highest stage is never lowered: an account with MaxStage 500 set to 200 gets
            // CurrentStage and CurrentMaxStage 200, keeps MaxStage 500, and has its hurdle worked
            // out from 500.
            user.MaxStage = Math.Max(user.MaxStage, stage);
            user.HurdleStage = StageRules.HurdleFor(user.MaxStage);
            // Stage 0 opens nothing, as stage - 1 would be negative. The heroes are a record apart
            // from the user, so they are saved here, and only when PvP was opened; ChangeAccount
            // saves the user.
            if (stage > 0)
            {
                var heroes = SharedJson.DecodeList<CharacterData>(store.LoadRecord(user.UserId, AccountRecords.CharacterDatas)) ?? [];
                var opened = new StageOutcome();
                StageRules.OpenFeatures(user, heroes, stage - 1, opened);
                if (opened.PvPEnabled) store.SaveRecord(user.UserId, AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
            }
            return $"stage {stage}";
        });
    }

    /// <summary>
    /// Each name needs a case in SetWallet's switch; one without it would be accepted and reported
    /// but change nothing.
    /// </summary>
    private static readonly string[] WalletNames = ["gold", "gem", "itempoint", "charpoint", "dungeonkey", "worldraidkey"];

    private string SetWallet(string who, string[] assignments)
    {
        // Every assignment is parsed before the account is touched, so one bad word leaves the
        // whole wallet as it was.
        var amounts = new List<(string Name, double Amount)>();
        foreach (string assignment in assignments)
        {
            int equals = assignment.IndexOf('=');
            // Both "gold" (index -1) and "=5" (index 0) give an empty name, which the list check
            // refuses.
            string name = equals > 0 ? assignment[..equals].ToLowerInvariant() : "";
            if (!WalletNames.Contains(name))
                return $"error: '{assignment}' is not NAME=AMOUNT with NAME one of {string.Join(", ", WalletNames)}";
            // Float style takes "1e6" and "2.5" but not "1,000"; it also lets NaN, infinity and
            // minus signs parse, hence the further tests. Gold stays a double, while the others
            // must fit a long.
            if (!double.TryParse(assignment[(equals + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double amount)
                || !double.IsFinite(amount) || amount < 0 || (name != "gold" && amount > long.MaxValue / 2))
                return $"error: the amount of {name} must be a number of 0 or more";
            amounts.Add((name, amount));
        }
        return ChangeAccount(who, (_, user) =>
        {
            // Applied in the order typed, so with gem=1 gem=5 the account ends with 5. Names left
            // out keep their amounts.
            foreach ((string name, double amount) in amounts)
            {
                // Drops the fraction, so gem=2.9 stores 2; gold takes the amount itself.
                long whole = (long)Math.Truncate(amount);
                switch (name)
                {
                    case "gold": user.Gold = amount; break;
                    case "gem": user.Gem = whole; break;
                    case "itempoint": user.ItemPoint = whole; break;
                    case "charpoint": user.CharacterPoint = whole; break;
                    case "dungeonkey": user.DungeonKey = whole; break;
                    case "worldraidkey": user.WorldRaidKey = whole; break;
                }
            }
            return string.Join(", ", amounts.Select(a => $"{a.Name} {a.Amount.ToString(CultureInfo.InvariantCulture)}"));
        });
    }

    /// <summary>
    /// Changes one account in a transaction of its own, between requests; the account's open sessions are closed
    /// so their clients log in again and load the changed account.
    /// </summary>
    private string SetTutorials(string who, string[] names)
    {
        // Built from zero, so the names given replace the account's earlier status instead of
        // adding to it.
        long done = 0;
        if (names is ["all"]) done = StarterAccount.AllTutorialsDone;
        else if (names is not ["none"])
            foreach (string name in names)
            {
                // TryParse also accepts numbers as text, so IsDefined is needed to refuse values
                // that name no tutorial.
                if (!Enum.TryParse(name, ignoreCase: false, out ETutorialType type) || type == ETutorialType.None || !Enum.IsDefined(type))
                    return $"error: '{name}' is no tutorial; use all, none or names such as {ETutorialType.ClickOnQuest}";
                // One bit per tutorial, at the enum's value: value 3 adds 8. Repeating a name
                // changes nothing.
                done |= 1L << (int)type;
            }
        return ChangeAccount(who, (_, user) =>
        {
            user.TutorialStatus = done;
            return "tutorials " + string.Join(",", names);
        });
    }

    /// <summary>
    /// The change cannot refuse: whatever text it returns is reported as ok and the user is saved,
    /// so callers validate first.
    /// </summary>
    private string ChangeAccount(string who, Func<AccountStore, UserData, string> change)
    {
        (string? userId, string what) = server.Exclusive((connection, transaction) =>
        {
            var store = new AccountStore(connection, transaction);
            // An id wins over a name: if one account's name equals another's id, the account with
            // that id is changed.
            string? id = store.LoadUser(who) is not null ? who : store.FindByName(who);
            UserData? user = id is null ? null : store.LoadUser(id);
            if (user is null) return ((string?)null, "");
            string done = change(store, user);
            store.SaveUser(user);
            return (id, done);
        });
        if (userId is null) return $"error: no account with the id or name '{who}'";
        int closed = 0;
        // Closed after the save; any earlier, a client could log in again and load the old
        // account.
        foreach (var session in server.Sessions())
        {
            if (session.UserId != userId) continue;
            session.Close("account changed by the operator");
            closed++;
        }
        return $"ok: {userId} set to {what}" + (closed > 0 ? $"; {closed} session(s) closed to reload it" : "");
    }

    private string Sessions()
    {
        var sessions = server.Sessions();
        if (sessions.Length == 0) return "ok: no sessions";
        return "ok: " + string.Join("\n", sessions.Select(s => $"{s.Id} {s.UserId ?? "(not logged in)"} {s.SenderName}"));
    }

    /// <summary>Splits a console line into words; double quotes keep spaces inside one word.</summary>
    public static List<string> SplitWords(string line)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        // Tracks whether a word has begun, which the builder's length cannot tell for an empty
        // quoted word: quit "" gives two words, the second empty.
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            // Quotes are dropped and need not stand at a word's edge: ab"c d"e becomes the one
            // word abc de. There is no way to escape a quote.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
                continue;
            }
            word.Append(c);
            any = true;
        }
        // Adds the last word, which has no space after it; an unclosed quote simply runs to the
        // end of the line.
        if (any) words.Add(word.ToString());
        return words;
    }
}
