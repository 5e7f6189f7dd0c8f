namespace Qpnt.Engine;

/// <summary>One laid-out line: its first character, its height, its top edge and its baseline (pixels, y up from the pivot).</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Baseline);
