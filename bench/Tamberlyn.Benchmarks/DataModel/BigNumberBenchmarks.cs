using BenchmarkDotNet.Attributes;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Benchmarks.DataModel;

/// <summary>
/// The big-number notation allocates only its result: the Allocated column should equal one string of the result's
/// length (for example 32 B for "1.23b"), and 0 B for amounts under 1000, which come from the cache.
/// </summary>
[MemoryDiagnoser]
public class BigNumberBenchmarks
{
    [Benchmark(Baseline = true, Description = "long 1234567 -> 1.23b")]
    public string WholeAmount() => NumberFormatter.ToBigNumber(1234567L, "#.##");

    [Benchmark(Description = "double 1.2345e20 -> 123.45f")]
    public string LargeDouble() => NumberFormatter.ToBigNumber(1.2345e20, "#.##");

    [Benchmark(Description = "double 1e27 -> 1i")]
    public string PowerOfThousand() => NumberFormatter.ToBigNumber(1e27, "#.##");

    [Benchmark(Description = "double 742.5 -> 742 (cached)")]
    public string SmallAmount() => NumberFormatter.ToBigNumber(742.5, "#.##");

    [Benchmark(Description = "result string alone")]
    public string ResultOnly() => new string('x', 5);
}
