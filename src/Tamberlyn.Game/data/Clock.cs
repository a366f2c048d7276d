namespace Tamberlyn.Game.Data;

/// <summary>The current UTC time in ticks of 100 ns since 0001-01-01, for the features that compare with the wall clock.</summary>
public interface IClock
{
    long UtcNowTicks { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock() { }

    public long UtcNowTicks => DateTime.UtcNow.Ticks;
}
