namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// raylib holds one window, its GL context, its draw batch and its default font for the whole process, and none of it
/// may be entered from two threads: a second window, or a call on another thread while a window is open, corrupts its
/// native memory. The window host claims the library for its thread while its window is open, and a second window is
/// refused. The helpers that work without a window (the font reader, the image reader) enter it one call at a time:
/// on the window's own thread at once, on any other once no window is open.
/// </summary>
internal static class NativeGate
{
    private static readonly object Gate = new();
    private static Thread? s_windowThread;

    /// <summary>Claims the library for the calling thread's window.</summary>
    /// <exception cref="InvalidOperationException">A window is open already in this process.</exception>
    public static void ClaimForWindow()
    {
        lock (Gate)
        {
            if (s_windowThread != null)
                throw new InvalidOperationException(
                    $"window: a window is open already in this process (on thread {s_windowThread.ManagedThreadId}); the window library holds one window per process");
            s_windowThread = Thread.CurrentThread;
        }
    }

    /// <summary>Gives the library back once the window has closed; helpers waiting on other threads go on.</summary>
    public static void ReleaseWindow()
    {
        lock (Gate)
        {
            s_windowThread = null;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Runs a window-less helper of the library: one at a time, and on another thread than the window's only while no window is open.</summary>
    public static T Run<T>(Func<T> call)
    {
        lock (Gate)
        {
            while (s_windowThread != null && s_windowThread != Thread.CurrentThread) Monitor.Wait(Gate);
            return call();
        }
    }
}
