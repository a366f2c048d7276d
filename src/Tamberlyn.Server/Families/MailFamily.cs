/*
 * Serves an account's system mailbox and its list of blocked chat names, each stored as one JSON
 * list that is read whole, changed in memory and written back whole. Handle resolves the account
 * and passes each request on; the code that serves it loads, saves and replies. Taking mail has
 * two steps: Pay marks a mail received and adds its rewards to a Payment, then Receive books the
 * sums to the user record and the item list. SendSystemMail is called by server code instead of a
 * request, so it opens its own transaction.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The system mailbox and the chat block list, both kept with the account. A mail's rewards (currencies and items)
/// are paid once: a mail already taken pays nothing again. Taking everything at once pays every mail not yet taken
/// and clears the box except the mails of a monthly package, which stay listed. <see cref="SendSystemMail"/> puts a
/// mail in a box and tells the player's open sessions.
/// </summary>
public sealed class MailFamily : IMessageHandler, IReadingHandler
{
    /// <summary>The account record that holds the mailbox.</summary>
    public const string MailboxRecord = "SystemMails";

    /// <summary>Most names a player may block.</summary>
    public const int BlockLimit = 50;

    private readonly GameServer _server;
    /// <summary>
    /// Item table by item id, used to tell whether a mail's reward type names an item. If the table
    /// repeats an id, TryAdd keeps the first row.
    /// </summary>
    private readonly Dictionary<long, ItemBase> _items = new();

    public MailFamily(GameServer server, ServerContent content)
    {
        _server = server;
        foreach (ItemBase row in SharedJson.DecodeList<ItemBase>(content.Table(ServerMessage.ItemBases).Text) ?? [])
            _items.TryAdd(row.ItemId, row);
    }

    /// <summary>
    /// Each type listed here has its case in Handle. A new type needs both, because the switch has
    /// no default and would leave the request without a reply.
    /// </summary>
    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.SystemMailList, ServerMessage.SystemMailReceive, ServerMessage.SystemMailDelete,
        ServerMessage.SystemMailReceiveAndDeleteAll, ServerMessage.ChatBlockList, ServerMessage.ChatBlockAdd,
        ServerMessage.ChatBlockRemove,
    ];

    /// <summary>The mailbox and the block list as they stand: they change nothing.</summary>
    public IReadOnlyCollection<string> ReadOnlyTypes => [ServerMessage.SystemMailList, ServerMessage.ChatBlockList];

    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        switch (request.MessageType)
        {
            case ServerMessage.SystemMailList:
                request.Reply(ServerMessage.SystemMailList, new JsonObject
                {
                    [ServerMessage.SystemMailList] = SharedJson.Serialize(Mailbox(accounts, userId)),
                }.ToJsonString());
                break;
            case ServerMessage.SystemMailReceive: Receive(request, accounts, userId, all: false); break;
            case ServerMessage.SystemMailReceiveAndDeleteAll: Receive(request, accounts, userId, all: true); break;
            case ServerMessage.SystemMailDelete: Delete(request, accounts, userId); break;
            case ServerMessage.ChatBlockList:
                request.Reply(ServerMessage.ChatBlockList, new JsonObject
                {
                    [ServerMessage.ChatBlockList] = SharedJson.Serialize(Blocked(accounts, userId)),
                }.ToJsonString());
                break;
            case ServerMessage.ChatBlockAdd: Block(request, accounts, userId); break;
            case ServerMessage.ChatBlockRemove: Unblock(request, accounts, userId); break;
        }
    }

    /// <summary>Puts a mail in a player's box (with a fresh id and the server's time) and pushes "NotifyNewSystemMail"
    /// to the player's open sessions. False when there is no such account.</summary>
    public bool SendSystemMail(string userId, SystemMail mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        bool found = _server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            // Checked before the box is touched, so no mailbox record is written for an id that
            // has no account.
            if (accounts.LoadUser(userId) is null) return false;
            List<SystemMail> box = Mailbox(accounts, userId);
            // The caller's own object is stamped: id, times and received flag are overwritten
            // whatever it held, while rewards and MonthlyCount stay as given. A mail object sent
            // to several players therefore gets a new id with each call.
            mail.Id = Guid.NewGuid().ToString("N");
            mail.CreatedTime = _server.UtcNow.Ticks;
            mail.HasReceived = false;
            mail.ReceivedTime = 0;
            box.Add(mail);
            accounts.SaveRecord(userId, MailboxRecord, SharedJson.Serialize(box));
            return true;
        });
        // Pushed only after the transaction has returned, so a client that reacts by asking for
        // its list finds the mail already written.
        if (found) _server.PushToUser(userId, ServerPushes.NotifyNewSystemMail());
        return found;
    }

    // ---- mail -------------------------------------------------------------------------------------------------------

    /// <summary>How long a mail can be received: the list shows its days left, and at 0 its reward is gone.</summary>
    public static readonly TimeSpan MailLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// The limit itself counts as expired: a mail created exactly 30 days ago can no longer be
    /// taken, one created a tick later still can.
    /// </summary>
    private static bool IsExpired(SystemMail mail, long nowTicks) => nowTicks - mail.CreatedTime >= MailLifetime.Ticks;

    /// <summary>
    /// Serves both taking one mail and taking all of them. Whatever the outcome, it writes the user
    /// and the box back and sends one reply; when nothing was paid the amounts are 0 and the lists
    /// are empty.
    /// </summary>
    private void Receive(RequestContext request, AccountStore accounts, string userId, bool all)
    {
        long now = request.UtcNow.Ticks;
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: no user record");
        List<SystemMail> box = Mailbox(accounts, userId);
        var paid = new Payment();
        if (all)
        {
            // Pay must run before the removal below, which drops mails without looking at whether
            // they were paid. Expired mails are skipped here but leave the box with the others.
            foreach (SystemMail mail in box)
                if (!mail.HasReceived && !IsExpired(mail, now)) Pay(mail, paid, now);
            // Only mails with a positive MonthlyCount stay. Pay has set HasReceived on those it
            // paid, so the next call passes over them.
            box.RemoveAll(mail => mail.MonthlyCount <= 0);
            paid.Success = true;
        }
        else if (box.Find(m => m.Id == GuildFamily.Text(request, ServerMessage.SystemMailId)) is { HasReceived: false } mail
                 && !IsExpired(mail, now))
        {
            Pay(mail, paid, request.UtcNow.Ticks);
            paid.Success = true;
        }

        // Holds only the item records this request touched, for the client to merge; the item
        // record is loaded and saved only when a mail really paid an item.
        List<ItemInstance> changed = [];
        if (paid.Items.Count > 0)
        {
            List<ItemInstance> owned = SharedJson.DecodeList<ItemInstance>(accounts.LoadRecord(userId, AccountRecords.ItemInstances)) ?? [];
            // GrantItems changes the owned list in place, so it is that list, not the returned
            // one, that has to be saved.
            changed = GrantItems(owned, paid.Items);
            accounts.SaveRecord(userId, AccountRecords.ItemInstances, SharedJson.Serialize(owned));
        }
        // Added before the user is serialized below: the reply's UserData shows the new totals,
        // while its Gem, Gold and point fields show just what was gained.
        user.Gem += paid.Gem;
        user.Gold += paid.Gold;
        user.CharacterPoint += paid.CharacterPoint;
        user.ItemPoint += paid.ItemPoint;
        accounts.SaveUser(user);
        accounts.SaveRecord(userId, MailboxRecord, SharedJson.Serialize(box));

        // Replies under the type that was asked, since two message types share this method.
        request.Reply(request.MessageType, new JsonObject
        {
            [ServerMessage.Success] = paid.Success,
            [ServerMessage.CharacterPoint] = paid.CharacterPoint,
            [ServerMessage.ItemPoint] = paid.ItemPoint,
            [ServerMessage.Gem] = paid.Gem,
            [ServerMessage.Gold] = paid.Gold,
            [ServerMessage.ItemInstances] = SharedJson.Serialize(changed),
            [ServerMessage.NewItemCount] = SharedJson.Serialize(paid.Cards),
            [ServerMessage.UserData] = SharedJson.Serialize(user),
        }.ToJsonString());
    }

    /// <summary>
    /// Removes a mail whether or not its rewards were taken; an untaken reward goes with it. An
    /// unknown id changes nothing and answers Success false.
    /// </summary>
    private static void Delete(RequestContext request, AccountStore accounts, string userId)
    {
        List<SystemMail> box = Mailbox(accounts, userId);
        string mailId = GuildFamily.Text(request, ServerMessage.SystemMailId);
        bool deleted = box.RemoveAll(m => m.Id == mailId) > 0;
        if (deleted) accounts.SaveRecord(userId, MailboxRecord, SharedJson.Serialize(box));
        request.Reply(ServerMessage.SystemMailDelete, new JsonObject { [ServerMessage.Success] = deleted }.ToJsonString());
    }

    /// <summary>What mails pay: the four currencies, and items by id with their cards.</summary>
    private sealed class Payment
    {
        /// <summary>
        /// Stays false when the single mail asked for is missing, already received or expired.
        /// Taking all sets it true even for an empty box.
        /// </summary>
        public bool Success;
        public long Gem, Gold, CharacterPoint, ItemPoint;
        public readonly List<(ItemBase Item, int Count)> Items = [];
        public readonly List<GachaResult> Cards = [];
    }

    /// <summary>
    /// Marks the mail and collects its rewards in memory only; the caller checks beforehand that
    /// the mail is untaken and not expired, and saves afterwards. Marking and paying end up in the
    /// same request, which is what keeps a mail from paying twice.
    /// </summary>
    private void Pay(SystemMail mail, Payment paid, long nowTicks)
    {
        mail.HasReceived = true;
        mail.ReceivedTime = nowTicks;
        foreach (SystemReward reward in mail.SystemRewards ?? [])
        {
            // A zero or negative count would otherwise take currency away or create an item with
            // negative spare uses.
            if (reward.Count <= 0) continue;
            switch (reward.RewardType)
            {
                case (int)ERewardType.Gold: paid.Gold += reward.Count; break;
                case (int)ERewardType.Gem: paid.Gem += reward.Count; break;
                case (int)ERewardType.CharacterPoint: paid.CharacterPoint += reward.Count; break;
                case (int)ERewardType.ItemPoint: paid.ItemPoint += reward.Count; break;
                // Reward types and item ids share one number range. The currency cases come first,
                // so an item whose id equals a currency's number cannot be paid by mail.
                case >= 0 when _items.TryGetValue(reward.RewardType, out ItemBase? item):
                    paid.Items.Add((item, reward.Count));
                    paid.Cards.Add(new GachaResult { ItemId = item.ItemId, CharacterType = item.CharacterType, ItemType = item.ItemType, Count = reward.Count });
                    break;
                // An unknown reward is logged and dropped, but the mail still counts as received
                // and its other rewards are paid.
                default:
                    _server.Log.Write($"mail {mail.Id}: reward {reward.RewardType} is no currency or item; skipped");
                    break;
            }
        }
    }

    // An owned item gains spare copies; a new one arrives unlocked with the rest as spare copies.
    private static List<ItemInstance> GrantItems(List<ItemInstance> owned, List<(ItemBase Item, int Count)> granted)
    {
        var changed = new List<ItemInstance>();
        foreach ((ItemBase item, int count) in granted)
        {
            // Matches by item id alone, and also finds records added earlier in this loop. Two
            // rewards of a new item, 3 and then 2 copies, give one record: RemainingUses starts at
            // 3 - 1 = 2 and becomes 4.
            ItemInstance? instance = owned.Find(i => i.ItemId == item.ItemId);
            if (instance is null)
            {
                instance = new ItemInstance
                {
                    Id = Guid.NewGuid().ToString("N"), ItemId = item.ItemId, ItemType = item.ItemType,
                    CharacterType = item.CharacterType, IsUnlocked = true, RemainingUses = count - 1,
                };
                owned.Add(instance);
            }
            else instance.RemainingUses += count;
            // Several rewards of one item report its record once, with the final count, whereas
            // Cards holds one entry per reward.
            if (!changed.Contains(instance)) changed.Add(instance);
        }
        return changed;
    }

    /// <summary>
    /// An account without a mailbox record gets an empty list, so callers need no null check.
    /// </summary>
    private static List<SystemMail> Mailbox(AccountStore accounts, string userId) =>
        SharedJson.DecodeList<SystemMail>(accounts.LoadRecord(userId, MailboxRecord)) ?? [];

    // ---- chat blocks ------------------------------------------------------------------------------------------------

    private static void Block(RequestContext request, AccountStore accounts, string userId)
    {
        string name = GuildFamily.Text(request, ServerMessage.NewUserName);
        List<string> blocked = Blocked(accounts, userId);
        // The order decides the answer: a name already listed gives Already even when the list is
        // full, and an unknown name gives NotFound rather than Max. An empty name and the player's
        // own name count as NotFound too.
        EChatBlockResult result = blocked.Contains(name) ? EChatBlockResult.Already
            : name.Length == 0 || !accounts.IsNameTaken(name) || accounts.LoadUser(userId)?.UserName == name ? EChatBlockResult.NotFound
            : blocked.Count >= BlockLimit ? EChatBlockResult.Max
            : EChatBlockResult.Success;
        if (result == EChatBlockResult.Success)
        {
            blocked.Add(name);
            accounts.SaveRecord(userId, AccountRecords.ChatBlockList, SharedJson.Serialize(blocked));
        }
        request.Reply(ServerMessage.ChatBlockAdd, new JsonObject { [ServerMessage.Status] = (int)result }.ToJsonString());
    }

    private static void Unblock(RequestContext request, AccountStore accounts, string userId)
    {
        List<string> blocked = Blocked(accounts, userId);
        // Removes by exact match, and no check that the name still belongs to an account is made,
        // so a stale entry can be cleared. Already here means the name was not on the list.
        bool removed = blocked.Remove(GuildFamily.Text(request, ServerMessage.NewUserName));
        if (removed) accounts.SaveRecord(userId, AccountRecords.ChatBlockList, SharedJson.Serialize(blocked));
        request.Reply(ServerMessage.ChatBlockRemove, new JsonObject
        {
            [ServerMessage.Status] = (int)(removed ? EChatBlockResult.Success : EChatBlockResult.Already),
        }.ToJsonString());
    }

    private static List<string> Blocked(AccountStore accounts, string userId) =>
        SharedJson.DecodeList<string>(accounts.LoadRecord(userId, AccountRecords.ChatBlockList)) ?? [];
}
