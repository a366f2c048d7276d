using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>The model catalogue as the screens' previews read it (content/models.json), loaded once per run.</summary>
public static class PreviewModelFile
{
    private static ModelCatalogue? catalogue;
    private static bool tried;

    /// <summary>The skeleton data named <paramref name="name"/>, or null when the catalogue or the model is missing.</summary>
    public static SkeletonData? Find(string name)
    {
        if (!tried)
        {
            tried = true;
            try
            {
                catalogue = ModelCatalogue.LoadFile(ContentPaths.Content("models.json"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException or FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Warn("The model catalogue could not be read: " + e.Message);
            }
        }
        return catalogue?.Find(name);
    }
}
