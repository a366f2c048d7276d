/*
 * Reads the settings file into an existing GameSettings and collects problems in the caller's
 * lists. A file that cannot be read or parsed, or whose root is not an object, adds one error and
 * changes nothing. Otherwise each property is looked up in SettingDefinitions and applied on its
 * own, so the good settings take effect even when others fail.
 */
using System.Globalization;
using System.Text.Json;

namespace Tamberlyn.Settings;

/// <summary>Reads tamberlyn.json: one flat object of settings. Problems come back as error lines, never as exceptions.</summary>
public static class SettingsFile
{
    public const string FileName = "tamberlyn.json";

    /// <summary>tamberlyn.json beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Applies the file at <paramref name="path"/> to <paramref name="settings"/>; a missing file changes nothing.</summary>
    public static void Apply(string path, GameSettings settings, List<string> errors, List<string> warnings)
    {
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{path}: cannot be read: {e.Message}");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero, so one is added to match what an editor shows.
            var line = e.LineNumber.HasValue ? string.Create(CultureInfo.InvariantCulture, $" at line {e.LineNumber.Value + 1}") : "";
            errors.Add($"{path}: is not valid JSON{line}");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{path}: must hold one JSON object of settings");
                return;
            }
            // Properties are applied in file order, so when a key appears twice the last valid
            // value wins.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var definition = SettingDefinitions.ByKey(property.Name);
                if (definition == null)
                {
                    // Only a warning, and the loop goes on to the next property.
                    warnings.Add($"{path}: unknown setting '{property.Name}' ignored");
                    continue;
                }
                // Apply takes text, so a number is passed as written in the file: 8012 becomes
                // "8012". JSON null becomes an empty text, which resets settings that allow one
                // and is an error for the rest, such as serverPort.
                var value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.Null => "",
                    _ => null,
                };
                var error = value == null ? "must be a text or a number" : definition.Apply(settings, value);
                // Joins the name and the phrase, as in "setting 'serverPort' must be a port number
                // from 1 to 65535, not '0'".
                if (error != null) errors.Add($"{path}: setting '{definition.Key}' {error}");
            }
        }
    }
}
