using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>The battle mode of a run without a battle controller: always normal mode, so the level-ups run.</summary>
public sealed class HeadlessBattleMode : IBattleModeCheck, IHeadless
{
    public static readonly HeadlessBattleMode Instance = new();

    private HeadlessBattleMode()
    {
    }

    public bool IsNormalMode => true;
}
