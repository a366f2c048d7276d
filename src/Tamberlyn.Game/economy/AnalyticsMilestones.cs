/*
 * Turns counted player actions into named first-time and retention events, and runs the analytics
 * session they belong to. The counting methods take the stored count plus one, choose names from
 * it, send, and then write it back; spending and play time keep a running total and a separate
 * step index, and the stage ladder keeps a step alone. The counts live in the SaveStore that a
 * delegate returns, and the senders and the stage reader are replaceable delegates too.
 * AnalyticsBootstrap.Setup creates the session object, whose Awake initialises Analytics before
 * Start opens the first session.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The player's progress milestones for the analytics service. Each kind keeps a counter in the save store (keys of
/// <see cref="ConstantVars"/>) and climbs a fixed ladder of event names; a call decides at most one step, sends its
/// events (first-time experience before retention) and then saves.
/// </summary>
public sealed class AnalyticsMilestones : IAnalyticsMilestones
{
    /// <summary>
    /// The thresholds are compared with the whole amount spent so far and must rise, since Spend
    /// tests just the step the counter stands at. That counter is an index into this table, so
    /// inserting or reordering rows would shift players who are already partway up.
    /// </summary>
    private static readonly (long Threshold, string Name)[] CharacterPointLadder =
    [
        (100, "hero_stats_100blue_over"), (500, "hero_stats_500blue_over"), (1000, "hero_stats_1000blue_over"),
        (5000, "hero_stats_5000blue_over"), (10000, "hero_stats_10000blue_over"), (15000, "hero_stats_15000blue_over"),
    ];

    private static readonly (long Threshold, string Name)[] GemOnInvestLadder =
    [
        (100, "invest_100jam_over"), (500, "invest_500jam_over"), (1000, "invest_1000jam_over"),
        (3000, "invest_3000jam_over"), (5000, "invest_5000jam_over"), (10000, "invest_10000jam_over"),
    ];

    private static readonly (long Threshold, string Name)[] ItemPointLadder =
    [
        (100, "equip_100red_over"), (500, "equip_500red_over"), (1000, "equip_1000red_over"),
        (3000, "equip_3000red_over"), (5000, "equip_5000red_over"),
    ];

    /// <summary>
    /// Has the thresholds of the item ladder, but its own total and step, so points spent on pets
    /// do not move the item ladder.
    /// </summary>
    private static readonly (long Threshold, string Name)[] PetPointLadder =
    [
        (100, "pet_100red_over"), (500, "pet_500red_over"), (1000, "pet_1000red_over"),
        (3000, "pet_3000red_over"), (5000, "pet_5000red_over"),
    ];

    // Seconds of play, the events of each step, and whether the step also sends a retention event.
    private static readonly (long Limit, string Name, bool Retention)[] PlayTimeLadder =
    [
        (60, "1minutes", true), (120, "2minutes", true), (180, "3minutes", true), (300, "5minutes", true),
        (600, "10minutes", true), (900, "15minutes", true), (1200, "20minutes", true), (1800, "30minutes", true),
        (3600, "60minutes_over", true), (7200, "120minutes_over", false), (10800, "180minutes_over", false),
        (14400, "240minutes_over", false), (18000, "300minutes_over", false),
    ];

    // The held maximum stage (from 0) each step needs. Every step is reached from its stage on, so a player who
    // skipped a stage (a jump, a reinstall) still climbs the rest of the ladder.
    private static readonly (int Stage, string Name)[] StageLadder =
    [
        (0, "stage clear1"), (1, "stage clear2"), (2, "stage clear3"), (3, "stage clear4"), (4, "stage clear5"),
        (6, "stage clear7"), (9, "stage clear10_over"), (24, "stage clear25_over"), (69, "stage clear70_over"),
        (79, "stage clear80_over"), (119, "stage clear120_over"), (249, "stage clear250_over"),
        (349, "stage clear350_over"), (449, "stage clear450_over"), (649, "stage clear650_over"),
        (749, "stage clear750_over"),
    ];

    private readonly Func<SaveStore> store;

    /// <summary>
    /// The delegate is called on each access, so a SaveStore.Default that is exchanged later is
    /// picked up.
    /// </summary>
    public AnalyticsMilestones(Func<SaveStore>? store = null) => this.store = store ?? (() => SaveStore.Default);

    /// <summary>Sends a first-time-experience event; the analytics service by default.</summary>
    public Action<string> FirstTime { get; set; } = Analytics.TrackFirstTimeExperience;

    /// <summary>Sends a retention event; the analytics service by default.</summary>
    public Action<string> Retention { get; set; } = Analytics.TrackRetention;

    /// <summary>The held user record's maximum stage (from 0), read by the stage milestones.</summary>
    public Func<int> CurrentMaxStage { get; set; } = () => NetLocalDBManager.Instance?.UserData.CurrentMaxStage ?? 0;

    private SaveStore Store => store();

    // ---- rewarded videos ----

    public void AdMoney()
    {
        int n = Next(ConstantVars.AdMoneyEventCount);
        const string p = "ad_money ";
        // Watch 3 sends "ad_money 3" to both services, and watch 7 sends "ad_money 5_over" as
        // first-time and "ad_money 7" as retention. Watch 20 sends a first-time event alone, watch
        // 21 sends "ad_money 20_over" to both, and from 22 on the retention name stays "ad_money
        // 21_over".
        if (n <= 4) Same(p + N(n));
        else if (n <= 9) Both(p + "5_over", p + N(n));
        else if (n <= 19) Both(p + "10_over", p + N(n));
        else if (n == 20) FirstTime(p + "20_over");
        else if (n == 21) Same(p + "20_over");
        else Both(p + "20_over", p + "21_over");
        Save(ConstantVars.AdMoneyEventCount, n);
    }

    public void AdSpeed() => SpeedLadder(ConstantVars.AdSpeedEventCount, "ad_speed ");

    public void AdAutoLevel() => SpeedLadder(ConstantVars.AdAutoLevelEventCount, "ad_auto_level ");

    /// <summary>
    /// The retention name carries the exact number up to 12 and then stays at "13_over", while the
    /// first-time name moves once more at 20. For "ad_speed ", watch 12 sends "10_over" and "12",
    /// and watch 25 sends "20_over" and "13_over".
    /// </summary>
    private void SpeedLadder(string key, string p)
    {
        int n = Next(key);
        if (n <= 4) Same(p + N(n));
        else if (n <= 9) Both(p + "5_over", p + N(n));
        else if (n <= 12) Both(p + "10_over", p + N(n));
        else if (n <= 19) Both(p + "10_over", p + "13_over");
        else Both(p + "20_over", p + "13_over");
        Save(key, n);
    }

    /// <summary>Attack-up and gold-up watches both climb this ladder.</summary>
    public void AdBuffDamage() => BuffLadder(ConstantVars.AdBuffDamageEventCount, "ad_buff_damage ");

    /// <summary>The gold-up ladder; nothing calls it yet (gold-up watches count on the damage ladder).</summary>
    public void AdBuffGold() => BuffLadder(ConstantVars.AdBuffGoldEventCount, "ad_buff_gold ");

    /// <summary>
    /// Exact retention numbers end at watch 9. Watch 10 already falls under "over 10", and from
    /// watch 20 just the first-time name still changes, to "20_over".
    /// </summary>
    private void BuffLadder(string key, string p)
    {
        int n = Next(key);
        if (n <= 4) Same(p + N(n));
        else if (n <= 9) Both(p + "5_over", p + N(n));
        else if (n <= 19) Both(p + "10_over", p + "over 10");
        else Both(p + "20_over", p + "over 10");
        Save(key, n);
    }

    public void BonusBox()
    {
        // This is the count before the current box, unlike the n of the other methods, which
        // includes the current one. Box 1 sends both kinds, boxes 2 to 5 a retention event, box 6
        // a first-time event; after that the method returns early and the counter stays at 6.
        int stored = Store.GetInt(ConstantVars.BonusBoxEventCount);
        if (stored >= 6) return;
        if (stored == 0) Both("bonus box_first", "bonus box 1");
        else if (stored <= 4) Retention("bonus box " + N(stored + 1));
        else FirstTime("bonus box 6");
        Save(ConstantVars.BonusBoxEventCount, stored + 1);
    }

    // ---- results ----

    public void DungeonClear()
    {
        int n = Next(ConstantVars.DungeonClearEventCount);
        // From the fifth clear on the first-time name stays "Dungeon_daily_5_over", while the
        // retention name goes on through 5 and 6 and stops at "Dungeon_daily_7_over".
        if (n <= 4) Same("Dungeon_daily_" + N(n));
        else Both("Dungeon_daily_5_over", n switch { 5 => "Dungeon_daily_5", 6 => "Dungeon_daily_6", _ => "Dungeon_daily_7_over" });
        Save(ConstantVars.DungeonClearEventCount, n);
    }

    public void WorldRaidClear()
    {
        int n = Next(ConstantVars.WorldRaidClearEventCount);
        // Math.Min holds the retention name at "Dungeon_raid_7" for the seventh clear and later
        // ones, with no "_over" ending as the daily dungeon has.
        if (n <= 4) Same("Dungeon_raid_" + N(n));
        else Both("Dungeon_raid_5_over", "Dungeon_raid_" + N(Math.Min(n, 7)));
        Save(ConstantVars.WorldRaidClearEventCount, n);
    }

    public void PvPClear()
    {
        int n = Next(ConstantVars.PvPClearEventCount);
        // The first clear therefore sends three events: "PvP_first" and "PVP_1" as first-time,
        // then "PVP_1" as retention.
        if (n == 1) FirstTime("PvP_first");
        if (n <= 4) Same("PVP_" + N(n));
        else Both("PVP_5_over", "PVP_" + N(Math.Min(n, 7)));
        Save(ConstantVars.PvPClearEventCount, n);
    }

    public void Return()
    {
        // The counter goes on rising, but from the fifth return the name stays "return_5".
        int n = Next(ConstantVars.ReturnEventCount);
        if (n == 1) Both("return_first", "return_1");
        else Retention("return_" + N(Math.Min(n, 5)));
        Save(ConstantVars.ReturnEventCount, n);
    }

    // ---- gem purchases ----

    public void GemAutoLevel() => Purchase(ConstantVars.GemAutoLevelEventCount, "buy_auto_level ", 13);
    public void GemSpeed() => Purchase(ConstantVars.GemSpeedEventCount, "buy_speed ", 13);
    public void GemGold() => Purchase(ConstantVars.GemGoldEventCount, "buy_money ", 21);
    public void GemDungeon() => Purchase(ConstantVars.GemDungeonEventCount, "buy_dungeon ", 10);
    public void GemPvP() => Purchase(ConstantVars.GemPvPEventCount, "buy_pvp ", 10);
    public void GemWorldRaid() => Purchase(ConstantVars.GemWorldRaidEventCount, "buy_raid ", 10);

    /// <summary>A gem box bought; the bonus box and unknown kinds send nothing.</summary>
    public void ItemBox(EGachaType type)
    {
        (string key, string size) = type switch
        {
            EGachaType.Weapon7 => (ConstantVars.ItemBox30EventCount, "30"),
            EGachaType.Weapon14 => (ConstantVars.ItemBox90EventCount, "90"),
            EGachaType.Weapon22 => (ConstantVars.ItemBox210EventCount, "210"),
            EGachaType.Weapon55 => (ConstantVars.ItemBox630EventCount, "630"),
            EGachaType.Weapon82 => (ConstantVars.ItemBox1110EventCount, "1110"),
            EGachaType.NewCharacterOnly => (ConstantVars.ItemBoxRangerEventCount, "ranger"),
            _ => ("", ""),
        };
        // The empty key marks a type without a ladder, so nothing is sent or counted for it. The
        // third Weapon14 purchase sends "buy_item box_90_3".
        if (key.Length > 0) Purchase(key, "buy_item box_" + size + "_", 10);
    }

    /// <summary>
    /// limit is the first count that is folded into the "_over" name: with 10, the ninth purchase
    /// sends "buy_pvp 9", and the tenth and later ones send "buy_pvp 10_over". The prefix has to
    /// bring its own separator, a space or an underscore.
    /// </summary>
    private void Purchase(string key, string prefix, int limit)
    {
        int n = Next(key);
        Retention(n < limit ? prefix + N(n) : prefix + N(limit) + "_over");
        Save(key, n);
    }

    // ---- spending ----

    public void CharacterPointSpent(long value) =>
        Spend(ConstantVars.CharacterPointSpent, ConstantVars.CharacterPointSpentEventCount, CharacterPointLadder, value);

    public void GemOnInvest(long value) =>
        Spend(ConstantVars.GemOnInvest, ConstantVars.GemOnInvestEventCount, GemOnInvestLadder, value);

    public void ItemPointSpent(long value) =>
        Spend(ConstantVars.ItemPointSpent, ConstantVars.ItemPointSpentEventCount, ItemPointLadder, value);

    public void ItemPointPetSpent(long value) =>
        Spend(ConstantVars.ItemPointPetSpent, ConstantVars.ItemPointPetSpentEventCount, PetPointLadder, value);

    private void Spend(string totalKey, string stepKey, (long Threshold, string Name)[] ladder, long amount)
    {
        long total = Store.GetLong(totalKey) + amount;
        int step = Store.GetInt(stepKey);
        // One call climbs one step at most, even if the total passes several. From a total of 0,
        // spending 600 hero points sends the 100 step alone, and the 500 step follows on the next
        // call, whatever its amount. Past the last step nothing is sent, though the total keeps
        // growing.
        if (step >= 0 && step < ladder.Length && total >= ladder[step].Threshold)
        {
            string name = ladder[step].Name;
            // The first three steps, 0 to 2, also count as first-time experience; later ones are
            // retention alone.
            if (step <= 2) FirstTime(name);
            Retention(name);
            Store.SetInt(stepKey, step + 1);
        }
        // Written even when no step was climbed, as small amounts would otherwise never add up to
        // a threshold.
        Store.SetLong(totalKey, total);
        Store.Save();
    }

    public void PlayTime(long seconds)
    {
        long total = Store.GetLong(ConstantVars.PlayTime) + seconds;
        int step = Store.GetInt(ConstantVars.PlayTimeEventCount);
        // The limit must be passed, not just reached as in Spend: a total of 60 seconds sends
        // nothing and 61 sends "1minutes". Here too a long stretch climbs one step per call, so
        // 130 seconds at once send "1minutes" now and "2minutes" on the next call.
        if (step >= 0 && step < PlayTimeLadder.Length && total > PlayTimeLadder[step].Limit)
        {
            var (_, name, retention) = PlayTimeLadder[step];
            FirstTime(name);
            if (retention) Retention(name);
            Store.SetInt(ConstantVars.PlayTimeEventCount, step + 1);
        }
        Store.SetLong(ConstantVars.PlayTime, total);
        Store.Save();
    }

    public void StageClear()
    {
        int step = Store.GetInt(ConstantVars.StageClearEventCount);
        // With step 5 and a held maximum stage of 9, this call sends "stage clear7", which needs
        // 6, and the next one "stage clear10_over", which needs 9. Further calls then return here,
        // with nothing saved, until stage 24 is held.
        if (step < 0 || step >= StageLadder.Length || CurrentMaxStage() < StageLadder[step].Stage) return;
        FirstTime(StageLadder[step].Name);
        Save(ConstantVars.StageClearEventCount, step + 1);
    }

    // ---- helpers ----

    private int Next(string key) => Store.GetInt(key) + 1;

    /// <summary>
    /// Callers send their events before they save, so if sending throws, the counter keeps its old
    /// value and the same step is tried again next time.
    /// </summary>
    private void Save(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }

    private void Same(string name) => Both(name, name);

    private void Both(string firstTime, string retention)
    {
        FirstTime(firstTime);
        Retention(retention);
    }

    /// <summary>
    /// The number becomes part of an event name, so it is formatted without regard to the device's
    /// language; otherwise one milestone could appear under several names.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The persistent object that runs the analytics service's sessions: initialised when created, a session from the
/// start, ended when the game goes to the background or quits and started again when it returns.
/// </summary>
public sealed class AnalyticsBootstrap : Behaviour
{
    /// <summary>
    /// Setup also searches for this name to tell whether the session object exists, so another
    /// scene object with the same name would keep it from being created.
    /// </summary>
    public const string ObjectName = "AnalyticsSession";

    /// <summary>Creates the session object once, kept across scene loads.</summary>
    public static void Setup()
    {
        // Inactive objects count as well, so a repeated call leaves one session object even if
        // that one is switched off.
        if (SceneObject.Find(ObjectName, includeInactive: true) != null) return;
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<AnalyticsBootstrap>();
        SceneObject.DontDestroyOnLoad(obj);
    }

    protected override void Awake()
    {
        // The service may already have been initialised elsewhere, and then its existing set-up is
        // kept.
        if (!Analytics.IsInitialized) Analytics.Initialize(ContentPaths.DataFolder);
    }

    protected override void Start() => Analytics.StartSession();

    /// <summary>
    /// Coming back starts a session anew instead of resuming the one that ended when the game was
    /// paused.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Analytics.EndSession();
        else Analytics.StartSession();
    }

    protected override void OnApplicationQuit() => Analytics.EndSession();
}
