namespace daFramework;

/// <summary>
/// What an <see cref="AnimatorCurve"/> drives. Positions are the anchored position on UI
/// objects and the local position elsewhere; rotation is about z in degrees; alpha is the
/// opacity of the object's graphic.
/// </summary>
public enum AnimatedProperty
{
    X,
    Y,
    Rotation,
    ScaleX,
    ScaleY,
    Alpha,
}
