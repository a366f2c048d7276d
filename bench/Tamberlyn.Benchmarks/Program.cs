/*
 * Picks a console report by the first argument and returns that report's exit code. Any other
 * arguments, or none, go to BenchmarkDotNet's switcher over this assembly.
 */
using BenchmarkDotNet.Running;

namespace Tamberlyn.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The two names form one pattern, so the length check guards both.
        if (args.Length > 0 && args[0] is "stage-run" or "stage-soak") return Stage.StageRunReport.Run(args);
        if (args.Length > 0 && args[0] is "window-cpu" or "window-cpu-phase") return WindowCpuReport.Run(args);
        if (args.Length > 0 && args[0] is "stage-reports") return Server.StageReportLoad.Run(args);
        if (args.Length > 0 && args[0] is "battle-run") return Battle.BattleRunReport.Run(args);
        if (args.Length > 0 && args[0] is "table-decode") return DataModel.TableDecodeReport.Run(args);
        if (args.Length > 0 && args[0] is "start-run" or "start-once") return Shell.StartRunReport.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
