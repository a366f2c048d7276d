using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>Finding a named part in a hierarchy, as screens and units do when they are created.</summary>
public static class SceneObjectHelper
{
    /// <summary>
    /// The first object, in hierarchy order over <paramref name="go"/> itself and all its descendants, whose name equals
    /// <paramref name="name"/> exactly; inactive objects (and everything under them) only with
    /// <paramref name="includeInactive"/>. Null when none matches.
    /// </summary>
    public static SceneObject? FindInChildren(SceneObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var found = FindInChildren(go.GetChild(i), name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>The same search under the name the screens use.</summary>
public static class GameObjectHelper
{
    /// <inheritdoc cref="SceneObjectHelper.FindInChildren"/>
    public static SceneObject? FindInChildren(SceneObject go, string name, bool includeInactive) =>
        SceneObjectHelper.FindInChildren(go, name, includeInactive);
}
