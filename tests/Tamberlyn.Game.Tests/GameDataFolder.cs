using Tamberlyn.Engine;

namespace Tamberlyn.Game.Tests;

/// <summary>
/// A folder of its own under the temporary folder as the current engine's data folder (make it after the engine), with
/// the save store and content paths opened afresh on it. Dispose (after the engine's) puts the defaults back and
/// deletes the folder unless told not to.
/// </summary>
internal sealed class GameDataFolder : IDisposable
{
    /// <summary>A new folder named after <paramref name="prefix"/>, or the folder <paramref name="keep"/> of an earlier run.</summary>
    public GameDataFolder(string prefix, string? keep = null)
    {
        Path = keep ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        ContentPaths.Reset();
        ContentPaths.DataFolder = Path;
        SaveStore.ResetDefault();
    }

    public string Path { get; }

    public void Dispose() => Dispose(delete: true);

    public void Dispose(bool delete)
    {
        SaveStore.ResetDefault();
        ContentPaths.Reset();
        if (!delete) return;
        SaveStore.FlushAll();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
