namespace Qpnt.Engine;

/// <summary>Draws a texture (or a region of it, <see cref="UvRect"/>) stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn, its <see cref="UvRect"/> part stretched over the rectangle; null draws the colour alone.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture coordinates drawn, origin bottom-left: (0, 0, 1, 1) is the whole texture.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture drawn; null when none is set.</summary>
    public override Texture2D? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the texture's pixels times the shown fraction.</summary>
    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    /// <summary>Builds one quad over the rectangle with the <see cref="UvRect"/> part of the texture, in the graphic's colour.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        var c = Color.ToColor32();
        var u = _uvRect;
        mesh.AddQuad(
            Vertex(r.X, r.YMax, u.X, u.YMax, c),
            Vertex(r.XMax, r.YMax, u.XMax, u.YMax, c),
            Vertex(r.XMax, r.Y, u.XMax, u.Y, c),
            Vertex(r.X, r.Y, u.X, u.Y, c));
    }
}
