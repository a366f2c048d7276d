/*
 * Times the stat calculations of one NetLocalDBManager filled from the fixture files. Setup
 * decodes the game tables and the player's records into the store, then runs one rebuild before
 * anything is measured. Reset and Rebuild work on that same store, so each run starts from
 * whatever blocks the previous one left. Both return the party's HitPoint, which gives
 * BenchmarkDotNet a result to consume.
 */
using BenchmarkDotNet.Attributes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Benchmarks.DataStore;

/// <summary>
/// A full rebuild of the per-hero and party stat blocks for the fixture account (five heroes, three in the party,
/// nine weapons and armours, two pets, investments), against merely resetting the same blocks (the Ratio column).
/// Once every hero has its block a rebuild allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class StatRebuildBenchmarks
{
    private HeadlessHost? host;
    private NetLocalDBManager store = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // The search starts at the build output and falls back to the working directory; if
        // neither leads to the fixtures, setup stops here.
        var folder = FixtureSet.FindFolder(AppContext.BaseDirectory) ?? FixtureSet.FindFolder(Directory.GetCurrentDirectory())
                     ?? throw new DirectoryNotFoundException("content/fixtures");
        var set = FixtureSet.Load(folder);
        // A table that decodes to null stops setup with its key as the message, so the benchmark
        // cannot run on a half-filled store.
        List<T> Table<T>(string key) where T : class => SharedJson.DecodeList<T>(set.TableText(key)) ?? throw new InvalidDataException(key);
        List<T> Player<T>(string key) where T : class => SharedJson.DecodeList<T>(set.PlayerText(key)) ?? throw new InvalidDataException(key);

        store = new NetLocalDBManager();
        store.SetItemBases(Table<ItemBase>("ItemBases"));
        store.SetItemStatBases(Table<ItemStatBase>("ItemStatBases"));
        store.SetItemStatBaseParty(Table<ItemStatBase>("ItemStatBaseParty"));
        store.SetActiveSkillDatas(Table<SkillData>("SkillDatas"));
        store.SetPassiveSkillDatas(Table<PassiveSkillData>("PassiveSkillDatas"));
        store.SetInvestmentBases(Table<InvestmentBase>("InvestmentBases"));
        store.SetInvestments(Player<Investment>("Investments"));
        store.SetInvestmentGuildBases(Table<InvestmentBase>("InvestmentGuildBases"));
        store.SetInvestmentsGuild(Player<Investment>("InvestmentsGuild"));
        store.SetCharacterBases(Table<CharacterBase>("CharacterBases"));
        store.Merge(Player<ItemInstance>("ItemInstances"), false);
        store.SetCharacterDatas(Player<CharacterData>("CharacterDatas"));
        store.Merge(Player<CharacterSkillLevel>("CharSkillLevels"));
        store.SetActiveCharacters();
        // Running the rebuild once here creates the heroes' blocks outside the measurement;
        // without it Reset could have no hero blocks to clear.
        Rebuild();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true, Description = "reset both blocks")]
    public float Reset()
    {
        // Clears each block in place and keeps its entry, so the next rebuild finds the blocks
        // already there.
        foreach (var (_, block) in store.IndividualStatusBase) block.Clear();
        store.PartyStatusBase.Clear();
        return store.PartyStatusBase.HitPoint;
    }

    [Benchmark(Description = "rebuild both blocks")]
    public float Rebuild()
    {
        store.CalculatePartyStatusBase();
        store.CalculateIndividualStatusBase();
        return store.PartyStatusBase.HitPoint;
    }
}
