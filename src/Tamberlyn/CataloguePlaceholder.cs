using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;

namespace Tamberlyn;

/// <summary>Draws sprites without art as the sprite catalogue's placeholders (shape, colour and label per name).</summary>
internal sealed class CataloguePlaceholder(SpriteCatalogue catalogue) : ISpritePlaceholder
{
    public void Draw(ICanvas canvas, string spriteName, RectF dest, Color tint, float rotationDegrees) =>
        catalogue.DrawPlaceholder(canvas, spriteName, dest, tint);
}
