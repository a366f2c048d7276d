using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What a player who lets the game run does with gold, for runs without party frames (headless runs, benchmarks):
/// at each stage start and each kill every hero on the field takes every gold level the wallet can pay, recorded in
/// the stage report as the party frames record it.
/// </summary>
public sealed class GreedyGoldLevelUp : HeadlessStageScreens
{
    public int LevelsBought { get; private set; }

    public override void AutoLevelUpAll()
    {
        CurrencyManager? wallet = NetLocalDBManager.Instance?.Wallet;
        StageClearInfoObscured? report = NetClientManager.Instance?.StageClearInfo;
        EntityPoolManager? pool = EntityPoolManager.Instance;
        if (wallet is null || report is null || pool is null) return;
        List<EntityBase> heroes = pool.Players;
        for (int i = 0; i < heroes.Count; i++)
        {
            EntityBase unit = heroes[i];
            CharacterDataObscured hero = unit.CharacterData;
            bool bought = false;
            while (hero.GoldLevel < FormularManager.PlayerGoldLevelMax)
            {
                double price = FormularManager.GetRequiredGoldToLevelUp(hero.GoldLevel);
                if (!wallet.HasEnoughCurrency(ECurrencyType.Gold, price, false)) break;
                wallet.PseudoSubtract(ECurrencyType.Gold, price);
                report.Subtract(hero, price);
                hero.GoldLevel++;
                LevelsBought++;
                bought = true;
            }
            if (bought) unit.RecalculateBaseCombatStatus();
        }
    }
}
