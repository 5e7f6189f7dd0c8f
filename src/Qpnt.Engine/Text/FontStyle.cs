namespace Qpnt.Engine;

/// <summary>Bold and italic are drawn synthetically from the regular face: a thicker stroke, a slant.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
