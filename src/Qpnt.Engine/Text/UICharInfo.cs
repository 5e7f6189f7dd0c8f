using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Where one character of the text was placed: the caret position before it (x at its left
/// edge, y at its line's top, pixels) and its advance (0 for tags and line breaks).
/// </summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth, int Line);
