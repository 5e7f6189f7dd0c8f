using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>What a slot shows: a picture over an atlas region, placed in its bone's space.</summary>
public abstract class SkeletonAttachment
{
    /// <summary>Sets the names; the region itself is resolved later into <see cref="Region"/>.</summary>
    /// <param name="name">The attachment's name in its slot.</param>
    /// <param name="regionName">The atlas region it draws.</param>
    protected SkeletonAttachment(string name, string regionName)
    {
        Name = name;
        RegionName = regionName;
    }

    /// <summary>The attachment's name within its slot, as slots and animations refer to it.</summary>
    public string Name { get; }

    /// <summary>The atlas region it draws, by name; <see cref="Region"/> once resolved.</summary>
    public string RegionName { get; }

    /// <summary>The atlas region drawn (null draws nothing).</summary>
    public Sprite? Region { get; set; }
}

/// <summary>A rectangle centred on (X, Y) in the bone's space, turned by Rotation degrees.</summary>
public sealed class RegionAttachment : SkeletonAttachment
{
    /// <summary>A rectangle attachment over an atlas region.</summary>
    /// <param name="name">The attachment's name in its slot.</param>
    /// <param name="region">The atlas region it draws.</param>
    /// <param name="x">The centre's x in the bone's space.</param>
    /// <param name="y">The centre's y in the bone's space.</param>
    /// <param name="width">The width in skeleton units.</param>
    /// <param name="height">The height in skeleton units.</param>
    /// <param name="rotation">The turn about the centre, in degrees.</param>
    public RegionAttachment(string name, string region, float x, float y, float width, float height, float rotation)
        : base(name, region) => (X, Y, Width, Height, Rotation) = (x, y, width, height, rotation);

    /// <summary>The centre's x in the bone's space, in skeleton units.</summary>
    public float X { get; }
    /// <summary>The centre's y in the bone's space, in skeleton units.</summary>
    public float Y { get; }
    /// <summary>The width in skeleton units.</summary>
    public float Width { get; }
    /// <summary>The height in skeleton units.</summary>
    public float Height { get; }
    /// <summary>The turn about the centre, in degrees.</summary>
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
    /// <summary>A mesh attachment; throws <see cref="FormatException"/> when the arrays do not fit together.</summary>
    /// <param name="name">The attachment's name in its slot.</param>
    /// <param name="region">The atlas region it draws.</param>
    /// <param name="vertices">Positions in the bone's space.</param>
    /// <param name="uvs">One texture coordinate (0–1 within the region) per vertex.</param>
    /// <param name="triangles">Vertex index triples, each index below the vertex count.</param>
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

    /// <summary>Vertex positions in the bone's space, in skeleton units.</summary>
    public Vector2[] Vertices { get; }
    /// <summary>One texture coordinate per vertex, 0–1 within the region.</summary>
    public Vector2[] Uvs { get; }
    /// <summary>Vertex index triples, one per triangle.</summary>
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
