using System.Numerics;

namespace Qpnt.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge: <see cref="X"/> + <see cref="Width"/>.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge: <see cref="Y"/> + <see cref="Height"/>.</summary>
    public float YMax => Y + Height;

    /// <summary>The lower-left corner (<see cref="X"/>, <see cref="Y"/>).</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>The width and height as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle point of the rectangle.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>True when <paramref name="point"/> is inside the rectangle or on its edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>The position and size, for logs.</summary>
    public override string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
