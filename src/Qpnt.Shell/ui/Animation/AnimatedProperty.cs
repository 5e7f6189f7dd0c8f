namespace daFramework;

/// <summary>
/// What an <see cref="AnimatorCurve"/> drives. Positions are the anchored position on UI
/// objects and the local position elsewhere; rotation is about z in degrees; alpha is the
/// opacity of the object's graphic.
/// </summary>
public enum AnimatedProperty
{
    /// <summary>The horizontal position, in canvas units on UI objects and local units elsewhere.</summary>
    X,
    /// <summary>The vertical position, in canvas units on UI objects and local units elsewhere.</summary>
    Y,
    /// <summary>The rotation about z, in degrees.</summary>
    Rotation,
    /// <summary>The horizontal scale factor; 1 is unscaled.</summary>
    ScaleX,
    /// <summary>The vertical scale factor; 1 is unscaled.</summary>
    ScaleY,
    /// <summary>The opacity of the object's graphic, 0 (invisible) to 1 (opaque).</summary>
    Alpha,
}
