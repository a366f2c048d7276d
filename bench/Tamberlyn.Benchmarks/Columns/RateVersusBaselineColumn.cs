using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tamberlyn.Benchmarks.Columns;

/// <summary>Adds the "rate vs baseline" column (operations a second against the baseline's, with its error) to a class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RateVersusBaselineColumnAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddColumn(new RateVersusBaselineColumn());
}

/// <summary>
/// The baseline's mean over this case's mean: this case's rate as a share of the baseline's (1 for the baseline).
/// The error beside it is the two means' 99.9 % margins (the Error column) combined, so a share whose error is
/// larger than the distance to a goal has not been shown to meet it.
/// </summary>
public sealed class RateVersusBaselineColumn : IColumn
{
    public string Id => nameof(RateVersusBaselineColumn);
    public string ColumnName => "rate vs baseline";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Baseline mean / this mean (this case's rate as a share of the baseline's) ± the combined 99.9 % error";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        var mine = summary[benchmarkCase]?.ResultStatistics;
        var theirs = baseline is null ? null : summary[baseline]?.ResultStatistics;
        if (mine is null || theirs is null || mine.Mean <= 0 || theirs.Mean <= 0) return "-";
        double share = theirs.Mean / mine.Mean;
        double relative = Math.Sqrt(Square(theirs.ConfidenceInterval.Margin / theirs.Mean) + Square(mine.ConfidenceInterval.Margin / mine.Mean));
        return string.Create(CultureInfo.InvariantCulture, $"{share:0.000} ± {share * relative:0.000}");
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    private static double Square(double value) => value * value;
}
