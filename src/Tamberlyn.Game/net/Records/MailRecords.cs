using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>What taking a mail's rewards (or every mail's) brought: the amounts and the cards to reveal.</summary>
public sealed class SystemMailReceiveResult : IResultCommon
{
    /// <summary>The answer's "Success".</summary>
    public bool Status;
    public long Gem;
    public long CharacterPoint;
    public long ItemPoint;
    public long Gold;
    public List<GachaResult> GachaResults = new();
}
