namespace Velmaris.UI;

/// <summary>
/// A text a screen shows from its first frame, offered so that its glyphs can be rasterised before the
/// window opens: its characters, its font size in canvas units and its weight.
/// </summary>
public readonly record struct PrewarmText(string Text, int Size, bool Bold);
