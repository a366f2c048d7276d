using System.Text.Json.Nodes;
using Tamberlyn.ContentGen;

// Writes the game content under content/ (tables, starter account, catalogues, texts) from the rules in this
// tool. With --check it writes nothing and reports every file that differs from what it would write.
bool check = args.Contains("--check");
string root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory())
    ?? throw new InvalidOperationException("run inside the repository (no Tamberlyn.slnx found above)");
string content = Path.Combine(root, "content");
string fixedTexts = Path.Combine(root, "tools", "ContentGen", "texts.en.json");

var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
foreach (var (name, table) in Tables.All()) files[$"tables/{name}.json"] = Json.Text(table);
files["tables/Odds.json"] = Json.Text(Tables.Odds());
files["starter-account.json"] = Json.Text(Account.Starter());
files["rivals.json"] = Json.Text(Rivals.All());
files["models.json"] = Json.Text(Catalogues.Models());
files["projectiles.json"] = Json.Text(Catalogues.Projectiles());
files["tutorials.json"] = Json.Text(Tutorials.Steps());
var englishTexts = Texts.English(fixedTexts);
var english = new JsonObject();
foreach (var (key, text) in englishTexts) english[key] = text;
files["localization/en.json"] = Json.Text(english);
// Korean from the English: whole texts, and patterns for the texts built from names (texts.ko.json).
var koreanTexts = new Korean(Path.Combine(root, "tools", "ContentGen", "texts.ko.json"));
var korean = new JsonObject();
foreach (var (key, text) in koreanTexts.From(englishTexts)) korean[key] = text;
files["localization/ko.json"] = Json.Text(korean);
if (koreanTexts.Missing.Count > 0)
    Console.WriteLine($"{koreanTexts.Missing.Distinct().Count()} English text(s) have no Korean yet (they show in English; add them to tools/ContentGen/texts.ko.json): "
        + string.Join(" | ", koreanTexts.Missing.Distinct().Take(12)));
var unusedKorean = koreanTexts.Unused.ToList();
if (unusedKorean.Count > 0)
    Console.WriteLine($"{unusedKorean.Count} entr(y/ies) of tools/ContentGen/texts.ko.json match no English text (remove them): "
        + string.Join(" | ", unusedKorean));
// The chat's word list, one entry per line, compared upper-cased (the sample keeps an entry with an inner space).
files["slang.txt"] = "badword\nfoul play\nscum\nidiot\n";

int differences = 0;
foreach (var (relative, text) in files)
{
    string path = Path.Combine(content, relative);
    string? current = File.Exists(path) ? File.ReadAllText(path) : null;
    if (current == text) continue;
    differences++;
    if (check)
    {
        Console.WriteLine(current is null ? $"missing: content/{relative}" : $"differs: content/{relative}");
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote content/{relative}");
}

if (check)
{
    Console.WriteLine(differences == 0 ? "content is up to date" : $"{differences} file(s) differ; run: dotnet run --project tools/ContentGen");
    return differences == 0 ? 0 : 1;
}
Console.WriteLine($"{files.Count} files, {differences} changed");
return 0;

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tamberlyn.slnx"))) return dir.FullName;
    return null;
}
