using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>The model catalogue as the screens' previews read it (content/models.json), loaded once per engine.</summary>
public static class PreviewModelFile
{
    private sealed class Loaded
    {
        public ModelCatalogue? Catalogue;
        public bool Tried;
    }

    // Each engine reads its own content folder's catalogue.
    private static readonly EngineLocal<Loaded> loaded = new(() => new Loaded());

    /// <summary>The skeleton data named <paramref name="name"/>, or null when the catalogue or the model is missing.</summary>
    public static SkeletonData? Find(string name)
    {
        var state = loaded.Value;
        if (!state.Tried)
        {
            state.Tried = true;
            try
            {
                state.Catalogue = ModelCatalogue.LoadFile(ContentPaths.Content("models.json"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException or FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Warn("The model catalogue could not be read: " + e.Message);
            }
        }
        return state.Catalogue?.Find(name);
    }
}
