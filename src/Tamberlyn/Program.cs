namespace Tamberlyn;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamberlyn");
        return 0;
    }
}
