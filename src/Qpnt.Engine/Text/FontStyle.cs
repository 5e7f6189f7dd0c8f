namespace Qpnt.Engine;

/// <summary>Bold and italic are drawn synthetically from the regular face: a thicker stroke, a slant.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>The regular face.</summary>
    Normal = 0,
    /// <summary>A thicker stroke.</summary>
    Bold = 1,
    /// <summary>Slanted to the right.</summary>
    Italic = 2,
    /// <summary>A thicker stroke, slanted.</summary>
    BoldAndItalic = Bold | Italic,
}
