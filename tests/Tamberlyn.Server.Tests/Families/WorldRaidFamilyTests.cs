/*
 * Checks the world raid requests end to end: listing bosses, entering a fight, reporting damage,
 * claiming the reward, reading the ranking and asking for another try. Each test starts its own
 * SideModeHost, sends requests through Ask and compares the answers with the stored user. Enter
 * must come before Report, because a report counts only for the boss that was entered. Time passes
 * only where a test moves host.Clock, so boss arrivals and retry waits are exact.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;

namespace Tamberlyn.Server.Tests.Families;

public sealed class WorldRaidFamilyTests
{
    private static JsonElement Enter(TestClient client, int position = 0) => client.Ask("wrb-e", new JsonObject { ["Difficulty"] = position });

    /// <summary>
    /// Names the user's first stored character as the fighter, so the account must own at least
    /// one. Damage is passed as text, which lets a test claim 1e300.
    /// </summary>
    private static JsonElement Report(SideModeHost host, TestClient client, string userId, string damage, int row = 0) =>
        client.Ask("wrb-r", new JsonObject
        {
            ["UserId"] = userId, ["Difficulty"] = row, ["ic0"] = host.Records<CharacterData>(userId, "CharacterDatas")[0].Id, ["ac0"] = damage,
        });

    [Fact]
    public async Task A_boss_appears_every_twelve_hours_and_at_most_six_stand()
    {
        await using var host = new SideModeHost();
        (TestClient client, _) = host.Player("world-list");
        // One boss already stands on a fresh server, before any time has passed.
        Assert.Single(client.Ask("wrb-l", new JsonObject()).Record<List<WorldRaidBoss>>("wrb-l"));

        host.Clock.Now = host.Clock.Now.AddHours(12);
        JsonElement list = client.Ask("wrb-l", new JsonObject());
        Assert.Equal([0L, 1L], list.Record<List<WorldRaidBoss>>("wrb-l").Select(b => b.Index));
        // This list runs parallel to the bosses: two bosses, and two zeroes for a player who has
        // not fought.
        Assert.Equal([0L, 0L], list.Record<List<long>>("wrb-c"));

        // Ten days at one boss per twelve hours would add 20, so the six below come from the cap
        // and not from too short a wait.
        host.Clock.Now = host.Clock.Now.AddDays(10);
        Assert.Equal(6, client.Ask("wrb-l", new JsonObject()).Record<List<WorldRaidBoss>>("wrb-l").Count);
    }

    [Fact]
    public async Task An_entry_takes_a_key_and_a_fight_is_counted_once_for_its_gems()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("world-fight");
        // The starting balance is kept so that the final check measures only what the fight paid.
        long gems = host.User(userId).Gem;
        Assert.False(Report(host, client, userId, "100").TryGetProperty("NewGem", out _)); // never entered

        JsonElement entered = Enter(client);
        // Nine keys are left after this one entry.
        Assert.Equal((200, 9L), (entered.Code(), entered.Record<UserData>("UserData").WorldRaidKey));
        Assert.Equal("300000", entered.TextOf("wrb-e"));
        Assert.Equal(0, Report(host, client, userId, "100", row: 5).Code());               // another boss than entered
        // Entered anew after the refused report, so the test does not settle whether that refusal
        // left the first entry open.
        Enter(client);
        JsonElement counted = Report(host, client, userId, "1000");
        // 1000 damage brings 10 gems.
        Assert.Equal((200, "10"), (counted.Code(), counted.TextOf("NewGem")));
        Assert.Equal(0, Report(host, client, userId, "1000").Code());                       // twice

        Assert.Equal(gems + 10, host.User(userId).Gem);
        // 300000 - 1000 = 299000: only the one counted report took health, and the refused ones
        // took none.
        Assert.Equal(299000, client.Ask("wrb-l", new JsonObject()).Record<List<WorldRaidBoss>>("wrb-l")[0].Hp);
        // No time has passed, so only the boss at position 0 stands and position 4 names none.
        Assert.Equal(0, Enter(client, position: 4).Code());
        // The recharge time is set to the present along with the empty key count, so no elapsed
        // time can hand a key back before the entry.
        host.EditUser(userId, u => { u.WorldRaidKey = 0; u.WorldRaidKeyRechargeTime = host.Clock.Now.UtcTicks; });
        Assert.Equal(8, Enter(client).Code());
    }

    [Fact]
    public async Task A_slain_boss_pays_once_to_those_who_hit_it_and_refuses_further_fights()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("world-reward");
        (TestClient other, _) = host.Player("world-reward-other");
        Enter(client);
        Assert.Equal(0, client.Ask("wrb-rr", new JsonObject { ["wrb-i"] = 0 }).Code());    // standing yet
        Report(host, client, userId, "1e300"); // slays it: the ranking counts what the boss had, not what was claimed
        // Read after the report, so gems paid for the fight itself do not blur the reward's own
        // 600 points and 10 gems.
        UserData before = host.User(userId);

        JsonElement paid = client.Ask("wrb-rr", new JsonObject { ["wrb-i"] = 0 });

        Assert.Equal((200, "[]"), (paid.Code(), paid.GetProperty("NewItemInstances").GetString()));
        Assert.Equal([true], paid.Record<List<bool>>("wrb-r1"));
        UserData after = paid.Record<UserData>("UserData");
        Assert.Equal((before.CharacterPoint + 600, before.Gem + 10), (after.CharacterPoint, after.Gem));
        JsonElement twice = client.Ask("wrb-rr", new JsonObject { ["wrb-i"] = 0 });
        // A second claim gets code 5 and no item list at all, unlike the first, whose list was
        // present but empty.
        Assert.Equal(5, twice.Code());
        Assert.False(twice.TryGetProperty("NewItemInstances", out _));
        // The other player never hit this boss, so the claim is answered 0, not the 5 of a reward
        // already taken.
        Assert.Equal(0, other.Ask("wrb-rr", new JsonObject { ["wrb-i"] = 0 }).Code());
        Assert.Equal(5, Enter(other).Code());

        UserStageRankResult ranking = other.Ask("wrb-dr", new JsonObject { ["wrb-i"] = 0, ["From"] = 0, ["Count"] = 5 }).Record<UserStageRankResult>("UserStageRankResult");
        // The claimed 1e300 is cut to the 300000 health the boss had.
        Assert.Equal(300000, Assert.Single(ranking.UserStageRanks!).Score);
        // Rank 0 stands for a player who is not in the ranking.
        Assert.Equal(0, ranking.MyRank!.Rank);
    }

    [Fact]
    public async Task Another_try_is_granted_inside_a_fight_once_every_fifteen_minutes()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("world-retry");
        // A retry names the player's own recharge record, and a foreign id is refused even while a
        // fight runs.
        string rechargeId = host.User(userId).RechargeTimesId;
        JsonElement Retry(string id) => client.Ask("WorldRaidBossRetry", new JsonObject { ["RechargeTimesId"] = id });

        Assert.False(Retry(rechargeId).GetProperty("Success").GetBoolean());             // no fight running
        Enter(client);
        Assert.False(Retry("someone-else").GetProperty("Success").GetBoolean());
        JsonElement granted = Retry(rechargeId);
        Assert.True(granted.GetProperty("Success").GetBoolean());
        Assert.Equal(host.Clock.Now.UtcTicks, granted.Record<RechargeTimes>("RechargeTimes").RaidReset);
        host.Clock.Now = host.Clock.Now.AddMinutes(10);
        Assert.False(Retry(rechargeId).GetProperty("Success").GetBoolean());
        // 10 + 5 makes exactly 15 minutes since the grant, so the limit itself already counts as
        // waited out. The refused try at 10 minutes did not restart the wait.
        host.Clock.Now = host.Clock.Now.AddMinutes(5);
        Assert.True(Retry(rechargeId).GetProperty("Success").GetBoolean());
    }

    // The retry is offered on the result of a lost fight, so it continues the fight just reported, which is reported again.
    [Fact]
    public async Task Another_try_from_a_reported_fight_s_result_continues_it_and_its_end_counts_again()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("world-retry-after");
        string rechargeId = host.User(userId).RechargeTimesId;
        JsonElement Retry() => client.Ask("WorldRaidBossRetry", new JsonObject { ["RechargeTimesId"] = rechargeId });

        Enter(client);
        Assert.Equal(200, Report(host, client, userId, "1000").Code());
        // Read once the entry has taken its key, so an equal count later shows that neither the
        // retry nor the second report cost one.
        long keys = host.User(userId).WorldRaidKey;
        Assert.True(Retry().GetProperty("Success").GetBoolean());
        Assert.Equal(200, Report(host, client, userId, "500").Code());    // the continued fight counts, for no key
        Assert.Equal(keys, host.User(userId).WorldRaidKey);
        Assert.Equal(0, Report(host, client, userId, "500").Code());      // and once
        // The wait runs from the retry granted above, not from the report that followed it.
        host.Clock.Now = host.Clock.Now.AddMinutes(15);
        Assert.True(Retry().GetProperty("Success").GetBoolean());        // the last reported fight again
        Assert.False(Retry().GetProperty("Success").GetBoolean());       // not twice in fifteen minutes
    }
}
