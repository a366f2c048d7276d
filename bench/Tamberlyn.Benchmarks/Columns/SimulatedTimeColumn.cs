using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tamberlyn.Benchmarks.Columns;

/// <summary>How much game time one invocation of the benchmark simulates, for the "sim s / wall s" column.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SimulatesAttribute(double seconds) : Attribute
{
    public double Seconds { get; } = seconds;
}

/// <summary>Adds the "sim s / wall s" column (simulated seconds per wall second: the simulated time over the mean) to a class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SimulatedTimeColumnAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddColumn(new SimulatedTimeColumn());
}

public sealed class SimulatedTimeColumn : IColumn
{
    public string Id => nameof(SimulatedTimeColumn);
    public string ColumnName => "sim s / wall s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Simulated game seconds per wall-clock second (the simulated time of one invocation over its mean)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var simulates = benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<SimulatesAttribute>();
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (simulates == null || stats == null || stats.Mean <= 0) return "-";
        return (simulates.Seconds / (stats.Mean / 1e9)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
