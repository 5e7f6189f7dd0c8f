using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>What a slot shows: a picture over an atlas region, placed in its bone's space.</summary>
public abstract class SkeletonAttachment
{
    protected SkeletonAttachment(string name, string regionName)
    {
        Name = name;
        RegionName = regionName;
    }

    public string Name { get; }

    /// <summary>The atlas region it draws, by name; <see cref="Region"/> once resolved.</summary>
    public string RegionName { get; }

    /// <summary>The atlas region drawn (null draws nothing).</summary>
    public Sprite? Region { get; set; }
}

/// <summary>A rectangle centred on (X, Y) in the bone's space, turned by Rotation degrees.</summary>
public sealed class RegionAttachment : SkeletonAttachment
{
    public RegionAttachment(string name, string region, float x, float y, float width, float height, float rotation)
        : base(name, region) => (X, Y, Width, Height, Rotation) = (x, y, width, height, rotation);

    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public float Rotation { get; }

    /// <summary>Corners top-left, top-right, bottom-right, bottom-left in the bone's space.</summary>
    public Vector2[] Corners()
    {
        var (hw, hh) = (Width / 2, Height / 2);
        var turn = Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
        return new[] { new Vector2(-hw, hh), new Vector2(hw, hh), new Vector2(hw, -hh), new Vector2(-hw, -hh) }
            .Select(p => Vector2.Transform(p, turn)).ToArray();
    }
}

/// <summary>
/// Triangles over an atlas region: positions in the bone's space, texture coordinates (0–1)
/// within the region. A clone remapped onto another region links back to its parent mesh.
/// </summary>
public sealed class MeshAttachment : SkeletonAttachment
{
    public MeshAttachment(string name, string region, Vector2[] vertices, Vector2[] uvs, int[] triangles)
        : base(name, region)
    {
        if (vertices.Length != uvs.Length) throw new FormatException($"Mesh '{name}' has {vertices.Length} vertices but {uvs.Length} texture coordinates.");
        if (triangles.Length % 3 != 0 || triangles.Any(t => (uint)t >= (uint)vertices.Length))
            throw new FormatException($"Mesh '{name}' has triangles that are not index triples of its vertices.");
        Vertices = vertices;
        Uvs = uvs;
        Triangles = triangles;
    }

    public Vector2[] Vertices { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }

    /// <summary>The mesh this one was cloned from, or null for a mesh of the skeleton file.</summary>
    public MeshAttachment? ParentMesh { get; private init; }

    /// <summary>Units per region pixel the clone was made with.</summary>
    public float Scale { get; private init; } = 1f;

    /// <summary>
    /// A linked clone drawing <paramref name="region"/>: same triangles and texture coordinates,
    /// positions stretched so the mesh's size follows the new region's (at <paramref name="scale"/>
    /// units per pixel relative to the old region's size at the same scale).
    /// </summary>
    public MeshAttachment CloneOnto(Sprite region, float scale)
    {
        ArgumentNullException.ThrowIfNull(region);
        var old = Region?.Rect.Size ?? region.Rect.Size;
        var stretch = new Vector2(region.Rect.Width / Math.Max(1f, old.X), region.Rect.Height / Math.Max(1f, old.Y));
        return new MeshAttachment(Name, region.Name, Vertices.Select(v => v * stretch).ToArray(), (Vector2[])Uvs.Clone(), Triangles)
        {
            Region = region,
            ParentMesh = ParentMesh ?? this,
            Scale = scale,
        };
    }
}
