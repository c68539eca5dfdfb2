/*
 * Holds one recorded drawing step; Kind decides which other fields carry meaning.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

public struct UiCommand
{
    public UiCommandKind Kind;
    public UiRect Rect;
    public Color Color;
    /// <summary>
    /// The text to draw, or the texture's name for a Texture command.
    /// </summary>
    public string? Text;
    public int Font;
    public float Size;
    public TextJustify Align;
    public bool Wrap;
    public UiSlice Slice;
}
