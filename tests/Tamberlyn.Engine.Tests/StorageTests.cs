/*
 * Checks saving, loading and path lookup in the engine against real files in a temporary folder.
 * xUnit builds a new instance for each test, so no two tests share a folder, but they do share the
 * static state of Localization, ContentPaths and SaveStore, which Dispose resets. The store tests
 * follow one path: change a store, save it, then open a second store on the same path and assert
 * on what that one read. Corrupt or half-written files are put in place by hand before the store
 * is opened.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tamberlyn-store-").FullName;

    private string SavePath => Path.Combine(_folder, "save.json");

    public void Dispose()
    {
        // The resets come first so that a later test does not inherit paths into this folder. The
        // flush comes before the delete so that a write still pending ends while its folder
        // exists.
        Localization.Reset();
        ContentPaths.Reset();
        SaveStore.ResetDefault();
        SaveStore.FlushAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_reopen()
    {
        var store = new SaveStore(SavePath);
        store.SetBool("IsSoundOn", true);
        store.SetInt("autoSkill3", -7);
        // Far above int.MaxValue (2,147,483,647), so it survives only if longs are kept whole.
        // Further down GetInt on the same entry gives its default, 5, and not a shortened number.
        store.SetLong("lastAnnouncement", 638_000_000_000_000_000L);
        store.SetString("CharacterBases", "[{\"Id\": 1, \"Name\": \"검사\"}]");
        store.SetString("Gone", "x");
        store.Delete("Gone");
        Assert.False(File.Exists(SavePath)); // nothing is written until asked
        Assert.True(store.Save());

        var reopened = new SaveStore(SavePath);
        Assert.True(reopened.GetBool("IsSoundOn"));
        Assert.Equal(-7, reopened.GetInt("autoSkill3"));
        Assert.Equal(638_000_000_000_000_000L, reopened.GetLong("lastAnnouncement"));
        Assert.Equal("[{\"Id\": 1, \"Name\": \"검사\"}]", reopened.GetString("CharacterBases"));
        Assert.False(reopened.HasKey("Gone"));
        // Wrong kind or missing: the default.
        Assert.Equal(5, reopened.GetInt("lastAnnouncement", 5));
        Assert.Equal("none", reopened.GetString("IsSoundOn", "none"));
        Assert.False(reopened.GetBool("missing"));

        // DeleteAll leaves the store with unsaved changes; the Save that follows carries the
        // removal to the file, which a third store then confirms.
        reopened.DeleteAll();
        Assert.True(reopened.HasUnsavedChanges);
        reopened.Save();
        Assert.False(new SaveStore(SavePath).HasKey("IsSoundOn"));
    }

    [Fact]
    public void Saves_in_quick_succession_leave_the_last_values_and_an_opening_waits_for_them()
    {
        var store = new SaveStore(SavePath);
        // Both entries change in each round, so a file holding values from an earlier round, or
        // from two different rounds, would fail the asserts on 200 and "player 200".
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("Stage", i);
            store.SetString("Name", "player " + i);
            Assert.True(store.Save());
        }
        var reopened = new SaveStore(SavePath);
        Assert.Equal(200, reopened.GetInt("Stage"));
        Assert.Equal("player 200", reopened.GetString("Name"));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_write_the_disk_refuses_is_logged_kept_in_memory_and_made_good_by_the_next_save()
    {
        // A plain file stands where the store needs a folder, so the write fails without any
        // change to permissions.
        string blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the store's folder should be");
        var store = new SaveStore(Path.Combine(blocked, "save.json"));
        store.SetInt("Stage", 5);
        using var log = new LogCapture();
        // SaveNow returns the outcome of this very write: false, with one error line and the
        // change still marked as unsaved.
        Assert.False(store.SaveNow());
        Assert.Equal(1, log.Count(LogLevel.Error, "Could not write the save store"));
        Assert.True(store.HasUnsavedChanges);
        Assert.False(store.Save()); // still refused: the next save says so, and tries again

        // Lets the write asked for by the Save above finish while the path is still blocked, so
        // that the success below belongs to SaveNow alone.
        store.Flush();
        File.Delete(blocked);
        // Nothing is set again before this call: the 5 that reaches the disk is the one kept in
        // memory through the failed writes.
        Assert.True(store.SaveNow());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(5, new SaveStore(Path.Combine(blocked, "save.json")).GetInt("Stage"));
    }

    [Fact]
    public void A_left_over_temporary_file_is_removed_and_the_saved_file_is_kept()
    {
        var store = new SaveStore(SavePath);
        store.SetInt("Stage", 12);
        Assert.True(store.SaveNow());
        // The cut-off file holds 13 and the saved one 12, so the value read back tells which of
        // the two the store used.
        File.WriteAllText(SavePath + ".tmp", "{\"Stage\": 13, \"half-writ");

        using var log = new LogCapture();
        var reopened = new SaveStore(SavePath);
        Assert.Equal(12, reopened.GetInt("Stage"));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "interrupted write"));
    }

    /// <summary>
    /// Three ways for a file not to be a store: JSON cut off after an entry, valid JSON whose root
    /// is an array, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"Stage\": 12, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_with_a_log_line_and_the_store_starts_clean(string content)
    {
        File.WriteAllText(SavePath, content);
        using var log = new LogCapture();
        var store = new SaveStore(SavePath);
        // The first case does hold a readable Stage entry, so this also shows that nothing is
        // picked out of a broken file.
        Assert.False(store.HasKey("Stage"));
        Assert.Equal(1, log.Count(LogLevel.Error, "moved to"));
        // The store chooses the end of the name, hence the wildcard. The content must be
        // unchanged, so the player's data can still be looked at.
        var aside = Directory.GetFiles(_folder, "save.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        store.SetInt("Stage", 1);
        store.Save();
        Assert.Equal(1, new SaveStore(SavePath).GetInt("Stage"));
    }

    [Fact]
    public void Entries_of_an_unknown_kind_are_skipped_and_the_rest_is_kept()
    {
        File.WriteAllText(SavePath, "{\"Stage\": 3, \"Odd\": [1], \"Fraction\": 1.5}");
        using var log = new LogCapture();
        var store = new SaveStore(SavePath);
        Assert.Equal(3, store.GetInt("Stage"));
        Assert.False(store.HasKey("Odd"));
        // One warning each for the array and the fraction; neither stops the loading of Stage.
        Assert.Equal(2, log.Count(LogLevel.Warning, "Skipping"));
    }

    [Fact]
    public void Preferences_and_the_default_store_live_in_the_data_folder()
    {
        // Set before SaveStore.Default is read, because the default store takes its path from this
        // folder.
        ContentPaths.DataFolder = _folder;
        var prefs = new Preferences(Path.Combine(_folder, Preferences.DefaultFileName));
        prefs.SetInt("Resolution", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(Path.Combine(_folder, "preferences.json")).GetInt("Resolution"));
        Assert.Equal(SavePath, SaveStore.Default.FilePath);
    }

    [Fact]
    public void Localization_returns_the_text_or_the_key_and_logs_a_missing_key_once()
    {
        File.WriteAllText(Path.Combine(_folder, "en.json"), "{\"Ok\": \"OK\", \"Lv\": \"Lv.{0}\"}");
        File.WriteAllText(Path.Combine(_folder, "ko.json"), "{\"Ok\": \"확인\"}");
        Localization.Folder = _folder;
        var changes = new List<string>();
        Localization.LanguageChanged += changes.Add;
        using var log = new LogCapture();

        Assert.Equal("OK", Localization.Get("Ok"));
        Assert.Equal("Missing_Key", Localization.Get("Missing_Key"));
        Assert.Equal("Missing_Key", Localization.Get("Missing_Key"));
        // Two lookups of the missing key, one warning: a text drawn again and again does not flood
        // the log.
        Assert.Equal(1, log.Count(LogLevel.Warning, "Missing_Key"));

        Localization.CurrentLanguage = "ko";
        Assert.Equal(["ko"], changes);
        Assert.Equal("확인", Localization.Get("Ok"));
        // ko.json has no Lv. The English "Lv.{0}" is not used in its place; the key itself comes
        // back.
        Assert.Equal("Lv", Localization.Get("Lv"));

        // A name that leads out of the folder is refused without an exception, and the language
        // stays as it was.
        Localization.CurrentLanguage = "../../etc/passwd";
        Assert.Equal("ko", Localization.CurrentLanguage);
    }

    [Fact]
    public void The_content_folder_is_found_above_the_program()
    {
        var nested = Directory.CreateDirectory(Path.Combine(_folder, "a", "b", "c")).FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "content"));
        // The search starts at c and climbs through b and a to the folder that holds content.
        Assert.Equal(Path.Combine(_folder, "content"), ContentPaths.FindContentRoot(nested));
        // At the root there is nothing left to climb to, and the result is null.
        Assert.Null(ContentPaths.FindContentRoot(Path.GetPathRoot(_folder)!));
    }
}
