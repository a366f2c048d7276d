namespace Tamberlyn.Game.Data;

/// <summary>Bit tests on int bit sets (finished tutorial steps, PvP rewards). Positions are taken modulo 32.</summary>
public static class BitHelper
{
    public static bool IsBitSet(int b, int pos) => (b & (1 << (pos & 31))) != 0;

    public static int SetBit(int value, int pos) => value | (1 << (pos & 31));

    public static int UnSetBit(int value, int pos) => value & ~(1 << (pos & 31));
}
