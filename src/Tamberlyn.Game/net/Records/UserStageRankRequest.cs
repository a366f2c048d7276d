using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>A page of a ranking: <see cref="Count"/> entries from position <see cref="From"/>.</summary>
public sealed class UserStageRankRequest : IRequestCommon
{
    public int From;
    public int Count;
}
