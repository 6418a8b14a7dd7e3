using Velmora.Engine;

namespace Velmora.GameUtils;

public static class VlSpriteExtensions
{
    /// <summary>A new sprite over the whole of <paramref name="sprite"/>'s picture.</summary>
    public static Sprite Duplicate(this Sprite sprite) => new(sprite.Path, sprite.File, sprite.Width, sprite.Height);
}
