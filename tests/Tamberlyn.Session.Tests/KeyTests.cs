namespace Tamberlyn.Session.Tests;

public sealed class KeyTests
{
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_server_key_is_created_once_kept_owner_only_and_pinned_the_same_way()
    {
        string folder = Directory.CreateTempSubdirectory("tamberlyn-key-").FullName;
        try
        {
            string path = Path.Combine(folder, "sub", "server-key.pem");
            string pin;
            using (var created = SessionKeys.LoadOrCreateServerKey(path)) pin = SessionKeys.ComputePin(created);
            Assert.True(SessionKeys.IsValidPin(pin));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path));

            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var lines = new List<string>();
            using (var loaded = SessionKeys.LoadOrCreateServerKey(path, lines.Add))
                Assert.Equal(pin, SessionKeys.ComputePin(loaded));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.DoesNotContain(lines, line => line.Contains("PRIVATE"));

            File.WriteAllText(path, "not a key");
            Assert.Throws<InvalidDataException>(() => SessionKeys.LoadOrCreateServerKey(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
