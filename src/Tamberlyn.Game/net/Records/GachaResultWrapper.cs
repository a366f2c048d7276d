using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>
/// What a reward answer hands to the card-reveal popup: the cards to turn over and the currency amounts gained.
/// The random box, dungeon, tutorial and world raid answers fill it.
/// </summary>
public sealed class GachaResultWrapper : IResultCommon
{
    public bool HasSufficientCurrency;
    public List<GachaResult> GachaResults = new();
    public int ItemPoint;
    public int CharacterPoint;
    public int Gem;
    public int Gold;
}
