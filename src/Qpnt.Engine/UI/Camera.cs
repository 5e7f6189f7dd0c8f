using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// An orthographic camera looking down −z at the plane of its position: it shows
/// 2 × <see cref="OrthographicSize"/> world units from the bottom to the top of the screen.
/// Screen points are pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();
    private float _size = 5f;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number.");
            _size = value;
        }
    }

    /// <summary>The first enabled camera, as game code means "the main camera"; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            EnabledCameras.RemoveAll(static c => !c.IsAlive || c.Engine != EngineRuntime.CurrentOrNull);
            return EnabledCameras.Count > 0 ? EnabledCameras[0] : null;
        }
    }

    private EngineRuntime? Engine { get; set; }

    /// <summary>Width of the screen in pixels (at least 1).</summary>
    public int PixelWidth => UIScreen.Width;

    /// <summary>Height of the screen in pixels (at least 1); with the camera's size it sets <see cref="UnitsPerPixel"/>.</summary>
    public int PixelHeight => UIScreen.Height;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * _size / PixelHeight;

    /// <summary>The screen pixel (origin bottom-left) of a world point; z of the result is the point's z minus the camera's.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        var k = 1f / UnitsPerPixel;
        return new Vector3((world.X - c.X) * k + PixelWidth / 2f, (world.Y - c.Y) * k + PixelHeight / 2f, world.Z - c.Z);
    }

    /// <summary>The world point under a screen point; z of the result is the camera's z plus <paramref name="screen"/>.Z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3((screen.X - PixelWidth / 2f) * u + c.X, (screen.Y - PixelHeight / 2f) * u + c.Y, c.Z + screen.Z);
    }

    /// <summary>World x/y to screen pixels (bottom-left origin) as one affine map.</summary>
    internal Matrix3x2 WorldToScreenMatrix()
    {
        var c = Transform.Position;
        var k = 1f / UnitsPerPixel;
        return new Matrix3x2(k, 0, 0, k, PixelWidth / 2f - c.X * k, PixelHeight / 2f - c.Y * k);
    }

    /// <summary>Makes this camera one of the enabled cameras, so it can become <see cref="Main"/>.</summary>
    protected internal override void OnEnable()
    {
        Engine = EngineRuntime.Current;
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    /// <summary>Removes this camera from the enabled cameras.</summary>
    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}
