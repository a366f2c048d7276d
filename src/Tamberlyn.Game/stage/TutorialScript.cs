using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// The tutorials' steps as content (content/tutorials.json): for each tutorial its steps in playing order, each
/// naming the control it points at by a scene path ("StorePanel/Box/MenuCloseButton": the first name anywhere in the
/// scene, each further name below the one before). <see cref="Resolve"/> turns them into the player's steps once the
/// main scene is built. A malformed file or a path that names nothing is logged and skipped, never fatal: a tutorial
/// without steps simply does not start.
/// </summary>
public static class TutorialScript
{
    public const string FileName = "tutorials.json";

    public sealed class StepRow
    {
        public string Target = "";
        public string TargetToggle = "";
        public string SpeechId = "";
        public bool HideWithoutClick;
        public bool IsLeft;
        public bool IsBelow;
        public float XOffset;
    }

    public sealed class TutorialRow
    {
        public string TutorialType = "";
        public List<StepRow> TutorialSequences = [];
    }

    private sealed class FileRows
    {
        public List<TutorialRow> Tutorials = [];
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The rows of the content's tutorial file; empty (logged) when it is missing or malformed.</summary>
    public static List<TutorialRow> Load() => Load(ContentPaths.Content(FileName));

    public static List<TutorialRow> Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warn("tutorials: " + path + " not found; no tutorial has steps");
            return [];
        }
        return Parse(File.ReadAllText(path));
    }

    /// <summary>What is wrong with a tutorial file, or null when every tutorial and step reads (the start's check).</summary>
    public static string? Check(string json)
    {
        try
        {
            using (var doc = JsonDocument.Parse(json))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Tutorials", out var list)
                    || list.ValueKind != JsonValueKind.Array)
                    return "expected a JSON object with the list \"Tutorials\"";
            }
            var rows = JsonSerializer.Deserialize<FileRows>(json, Options)?.Tutorials ?? [];
            foreach (var row in rows)
            {
                if (row is null) return "a tutorial is null";
                if (!Enum.TryParse<ETutorialType>(row.TutorialType, out var type) || type == ETutorialType.None) return $"'{row.TutorialType}' names no tutorial";
                if (row.TutorialSequences is null
                    || row.TutorialSequences.Exists(step => step is null || string.IsNullOrEmpty(step.Target) && string.IsNullOrEmpty(step.TargetToggle)))
                    return $"'{row.TutorialType}': a step with nothing to point at";
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not readable: " + e.Message;
        }
    }

    public static List<TutorialRow> Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<FileRows>(json, Options)?.Tutorials ?? [];
        }
        catch (JsonException e)
        {
            Log.Error("tutorials: the step file cannot be read (" + e.Message + "); no tutorial has steps");
            return [];
        }
    }

    /// <summary>The player's steps for <paramref name="rows"/>, their controls found in the scene as it stands.</summary>
    public static TutorialManager.TutorialSequenceArray[] Resolve(IEnumerable<TutorialRow> rows)
    {
        var result = new List<TutorialManager.TutorialSequenceArray>();
        foreach (var row in rows)
        {
            if (!Enum.TryParse<ETutorialType>(row.TutorialType, out var type) || type == ETutorialType.None)
            {
                Log.Warn("tutorials: '" + row.TutorialType + "' names no tutorial; skipped");
                continue;
            }
            var steps = new TutorialManager.TutorialSequence[row.TutorialSequences.Count];
            for (var i = 0; i < steps.Length; i++)
            {
                var s = row.TutorialSequences[i];
                var step = new TutorialManager.TutorialSequence
                {
                    SpeechId = s.SpeechId, HideWithoutClick = s.HideWithoutClick, IsLeft = s.IsLeft, IsBelow = s.IsBelow, XOffset = s.XOffset,
                };
                if (s.Target.Length > 0)
                    step.Target = Find<Button>(s.Target) ?? Missing<Button>(type, i, s.Target);
                else if (s.TargetToggle.Length > 0)
                    step.TargetToggle = Find<Toggle>(s.TargetToggle) ?? Missing<Toggle>(type, i, s.TargetToggle);
                steps[i] = step;
            }
            result.Add(new TutorialManager.TutorialSequenceArray { TutorialType = type, TutorialSequences = steps });
        }
        return [.. result];
    }

    /// <summary>The component on the scene object a step path names, inactive objects included; null when none.</summary>
    public static T? Find<T>(string path) where T : class
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return null;
        var at = SceneObject.Find(names[0], includeInactive: true);
        for (var i = 1; at != null && i < names.Length; i++) at = SceneObjectHelper.FindInChildren(at, names[i], true);
        return at?.GetComponent<T>();
    }

    private static T? Missing<T>(ETutorialType type, int step, string path) where T : class
    {
        Log.Warn($"tutorials: step {step} of {type} points at '{path}', which is not in the scene (a {typeof(T).Name})");
        return null;
    }
}
