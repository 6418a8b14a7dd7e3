using Velmora.Engine;

namespace Velmora;

/// <summary>The root component of a skin template: the player's visible character model.</summary>
public sealed class Skin : VLBehaviour
{
    /// <summary>Identity of the skin in the progress store: unique, not empty, not "UNLOCK".</summary>
    public string label = "";

    public int cost;

    /// <summary>The full picture, filled in on the win screen.</summary>
    public Sprite? sprite;

    /// <summary>The icon on the skins menu's buttons.</summary>
    public Sprite? portrait;

    /// <summary>The template this catalogue entry was read from (null on a skin that was instantiated from it).</summary>
    public Template? source { get; internal set; }
}

/// <summary>A name-to-template pair of the catalogue's named-template list.</summary>
public sealed class Dictionary
{
    public string name = "";

    public Template? element;
}
