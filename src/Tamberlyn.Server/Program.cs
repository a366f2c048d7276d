namespace Tamberlyn.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamberlyn local server: not yet able to serve.");
        return 0;
    }
}
