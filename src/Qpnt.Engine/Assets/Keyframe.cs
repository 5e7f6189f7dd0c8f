namespace Qpnt.Engine;

/// <summary>
/// A key of an <see cref="AnimationCurve"/>: the value at a time, and the slopes with which the
/// curve arrives at it (<see cref="InTangent"/>) and leaves it (<see cref="OutTangent"/>).
/// An infinite tangent makes the curve hold the earlier key's value up to the next key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
