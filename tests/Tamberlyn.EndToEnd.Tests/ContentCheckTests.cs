/*
 * Starts the game and the standalone server on a copy of the content folder in which one file is
 * damaged, and checks the exit code and the single error line. The Cases table drives both
 * theories: Table turns its entries into theory rows, BrokenContent makes the copy, and Break
 * works out the damaged text for the file and kind of damage a row names. A last test runs
 * ContentCheck over the undamaged folder, so the failures in the theories can be put down to the
 * damage. A new kind of damage needs both an entry in Cases and an arm in Break.
 */
using System.Text.Json.Nodes;

namespace Tamberlyn.EndToEnd.Tests;

/// <summary>
/// A content folder with one broken file, through each program's own start: the game (headless) and the standalone
/// server stop with exit code 1 and a line that names the file and what is wrong with it.
/// </summary>
// Reads what the program writes to the process's standard error: beside the other tests that run the program's Main, not at once.
[Collection("program's main")]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each theory row, so each row breaks a copy in a
    /// folder of its own.
    /// </summary>
    private readonly TempFolder _temp = new("tamberlyn-content");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Changes the parsed tree in place and hands back its root, so the callback can alter members
    /// or elements but cannot swap the root itself.
    /// </summary>
    private static JsonNode Edit(string json, Action<JsonNode> change)
    {
        JsonNode node = JsonNode.Parse(json)!;
        change(node);
        return node;
    }

    /// <summary>
    /// Removing a member that is absent does nothing, so after a rename in the content the file
    /// would stay whole and the row would no longer test anything broken.
    /// </summary>
    private static string Remove(string json, string member) => Edit(json, n => n.AsObject().Remove(member)).ToJsonString();

    /// <summary>
    /// Takes the element at index 0 of a table's array, which is why the ItemBases.json case
    /// expects the error to say "record 0".
    /// </summary>
    private static string FirstRow(string json, Action<JsonObject> change) => Edit(json, n => change(n.AsArray()[0]!.AsObject())).ToJsonString();

    /// <summary>
    /// An empty name in under means the root object holds the entries itself, as for
    /// projectiles.json; otherwise they sit in the named member, as with "Models". The first entry
    /// in file order is changed, so no key has to be known here.
    /// </summary>
    private static string FirstEntry(string json, string under, Action<JsonObject> change) =>
        Edit(json, n => change((under.Length == 0 ? n : n[under]!).AsObject().First().Value!.AsObject())).ToJsonString();

    /// <summary>File, how it breaks, what the error line says, and whether the standalone server reads it too.</summary>
    private static readonly (string File, string How, string Says, bool Server)[] Cases =
    [
        ("models.json", "shape", "expected a JSON object", false),
        ("models.json", "missing member", "the member \"Models\"", false),
        ("models.json", "bad value", "model '", false),
        ("projectiles.json", "shape", "expected a JSON object", false),
        ("projectiles.json", "missing member", "\"Kind\" is missing", false),
        ("tutorials.json", "shape", "\"Tutorials\"", true),
        ("tutorials.json", "bad value", "names no tutorial", true),
        ("localization/en.json", "shape", "en.json: ", false),
        ("localization/ko.json", "bad value", "is not a string", false),
        ("starter-account.json", "shape", "expected a JSON object", true),
        ("starter-account.json", "missing member", "\"CharacterDatas\" is missing", true),
        ("starter-account.json", "bad value", "\"UserData\": a value is not what it should be", true),
        ("tables/CharacterBases.json", "shape", "expected a JSON array", true),
        ("tables/CharacterBases.json", "missing member", "the member \"HitPoint\" is missing", true),
        ("tables/ItemBases.json", "bad value", "record 0: a value is not what it should be", true),
        ("tables/Odds.json", "bad value", "should be a text of odds", true),
    ];

    /// <summary>
    /// All 16 cases, for the game.
    /// </summary>
    public static TheoryData<string, string, string> Broken => Table(all: true);

    /// <summary>
    /// The 9 cases whose Server flag is set; the other files are not expected to stop the
    /// standalone server.
    /// </summary>
    public static TheoryData<string, string, string> BrokenForTheServer => Table(all: false);

    /// <summary>
    /// The Server flag only picks rows and is not passed on, so the test methods take three
    /// arguments.
    /// </summary>
    private static TheoryData<string, string, string> Table(bool all)
    {
        var data = new TheoryData<string, string, string>();
        foreach (var c in Cases)
            if (all || c.Server) data.Add(c.File, c.How, c.Says);
        return data;
    }

    /// <summary>
    /// The arms are tried from the top, so the en.json and tables/ arms must stay above the general
    /// "shape" arm. Shape damage is mostly valid JSON of the wrong kind:
    /// "tables/CharacterBases.json" gets an object where an array belongs, and models.json an array
    /// where an object belongs. The en.json text instead breaks off in the middle, so it does not
    /// parse at all. A pair without an arm throws, so a new case cannot run undamaged unnoticed.
    /// </summary>
    private static string Break(string file, string how, string text) => (file, how) switch
    {
        ("localization/en.json", "shape") => "{ \"Title\": ",
        (_, "shape") when file.StartsWith("tables/", StringComparison.Ordinal) => "{}",
        (_, "shape") => "[]",
        ("models.json", "missing member") => Remove(text, "Models"),
        ("models.json", "bad value") => FirstEntry(text, "Models", m => m["CharacterType"] = "knight"),
        ("projectiles.json", "missing member") => FirstEntry(text, "", t => t.Remove("Kind")),
        ("tutorials.json", "bad value") => Edit(text, n => n["Tutorials"]![0]!["TutorialType"] = "Juggling").ToJsonString(),
        ("localization/ko.json", "bad value") => Edit(text, n => n["RequestRefused"] = 7).ToJsonString(),
        ("starter-account.json", "missing member") => Remove(text, "CharacterDatas"),
        ("starter-account.json", "bad value") => Edit(text, n => n["UserData"]!["Gold"] = "lots").ToJsonString(),
        ("tables/CharacterBases.json", "missing member") => FirstRow(text, r => r.Remove("HitPoint")),
        ("tables/ItemBases.json", "bad value") => FirstRow(text, r => r["ItemId"] = new JsonArray()),
        ("tables/Odds.json", "bad value") => Edit(text, n => n[n.AsObject().First().Key] = 12).ToJsonString(),
        _ => throw new ArgumentException($"no way to break {file} by {how}"),
    };

    /// <summary>
    /// Returns the root of the copy, with the source folder left untouched for the other tests.
    /// </summary>
    private string BrokenContent(string file, string how)
    {
        string source = Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)!;
        string copy = Path.Combine(_temp.Path, "content");
        foreach (string path in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, path);
            // Compares the start of the path relative to the source, so these folders are left out
            // with all they hold.
            if (relative.StartsWith("fixtures", StringComparison.Ordinal) || relative.StartsWith("art", StringComparison.Ordinal)) continue;
            string target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This overload throws when the target exists, so the method can be called only once
            // for each temp folder.
            File.Copy(path, target);
        }
        string broken = Path.Combine(copy, file);
        // The arguments are evaluated first, so the whole text is read before the file is opened
        // for writing.
        File.WriteAllText(broken, Break(file, how, File.ReadAllText(broken)));
        return copy;
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so anything written to it by another thread
    /// during the run would be captured too and upset the check for a single line.
    /// </summary>
    private static (int Code, string Errors) CapturingErrors(Func<int> run)
    {
        TextWriter before = Console.Error;
        using var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            // Tuple elements are evaluated from left to right: the run has ended before its text
            // is read.
            return (run(), errors.ToString());
        }
        finally
        {
            // Restored even when the run throws, or later tests would write to a disposed writer.
            Console.SetError(before);
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_content_file_stops_the_game_at_its_start_naming_the_file(string file, string how, string says)
    {
        string content = BrokenContent(file, how);
        string data = Path.Combine(_temp.Path, "data");

        (int code, string errors) = CapturingErrors(() =>
            Program.Main(["--headless", "--frames", "1", "--data-folder", data, "--content-folder", content]));

        Assert.Equal(1, code);
        // Exactly one line that is not empty: a stack trace or a second message fails the test.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(content, file), line);
        Assert.Contains(says, line);
        // Called directly, StartHeadless must report the same folder by throwing, not by an exit
        // code.
        Assert.Throws<InvalidDataException>(() => Program.StartHeadless("--data-folder", data, "--content-folder", content));
    }

    [Theory]
    [MemberData(nameof(BrokenForTheServer))]
    public async Task A_broken_content_file_stops_the_standalone_server_at_its_start_naming_the_file(string file, string how, string says)
    {
        string content = BrokenContent(file, how);
        using var output = new StringWriter();
        using var errors = new StringWriter();

        // The server takes its writers as arguments, so the process's own standard error needs no
        // redirecting here.
        int code = await Tamberlyn.Server.Program.RunAsync(
            ["--data", Path.Combine(_temp.Path, "server"), "--content", content, "--port", "0", "--admin-port", "-1"], output, errors);

        Assert.Equal(1, code);
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(content, file), line);
        Assert.Contains(says, line);
    }

    [Fact]
    public void The_content_as_generated_passes_the_check()
    {
        string content = Tamberlyn.Server.Content.ServerContent.FindFolder(AppContext.BaseDirectory)!;
        var errors = ContentCheck.Run(content, out var served);
        // Joins the errors into the failure message, so a bad content folder shows all that the
        // check returned.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.NotNull(served);
    }
}
