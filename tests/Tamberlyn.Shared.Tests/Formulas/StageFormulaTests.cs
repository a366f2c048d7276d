using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

public class StageFormulaTests
{
    [Theory]
    [InlineData(0, 4, true, 1, 0, EFormation.Standard)]
    [InlineData(9, 4, true, 8, 0, EFormation.Standard)]
    [InlineData(10, 4, true, 7, 1, EFormation.Standard)]
    [InlineData(250, 4, true, 8, 0, EFormation.Circle)]
    [InlineData(1000, 4, false, 8, 0, EFormation.Standard)] // 100 div 25 = 4, 4 mod 4 = 0
    [InlineData(2, 4, false, 8, 0, EFormation.Standard)] // outside the normal mode every wave is full
    [InlineData(5, 1, true, 4, 0, EFormation.Standard)] // a small party meets fewer monsters early on
    [InlineData(28, 2, true, 5, 2, EFormation.Standard)]
    [InlineData(28, 3, true, 7, 2, EFormation.Standard)]
    [InlineData(29, 1, true, 8, 2, EFormation.Standard)] // no cap from stage 29 on
    [InlineData(28, 0, true, 8, 2, EFormation.Standard)] // no cap for an odd party size
    public void Stage_make_up(int stage, int pcCount, bool isNormal, int mobCount, int setType, EFormation formation)
    {
        StageInfo info = FormularManager.GetStageInfo(stage, pcCount, isNormal);
        Assert.Equal(stage, info.Stage);
        Assert.Equal(mobCount, info.MobCount);
        Assert.Equal(setType, info.SetType);
        Assert.Equal((int)formation, info.FormationType);
    }

    [Fact]
    public void Every_call_fills_the_same_record()
    {
        StageInfo first = FormularManager.GetStageInfo(10, 4, true);
        StageInfo second = FormularManager.GetStageInfo(250, 4, true);
        Assert.Same(first, second);
        Assert.Equal(250, first.Stage);
    }
}
