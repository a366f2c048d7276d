namespace Tamberlyn.Engine.Raylib;

/// <summary>Where the window host reports what it found and what went wrong.</summary>
internal static class HostLog
{
    public static void Info(string message) => Console.Error.WriteLine(message);
    public static void Warn(string message) => Console.Error.WriteLine(message);
}
