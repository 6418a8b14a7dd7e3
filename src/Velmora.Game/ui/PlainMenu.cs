namespace Velmora;

/// <summary>A screen that only shows and hides: used for screens whose own behaviour lives in their content.</summary>
public sealed class PlainMenu : AMenu;
