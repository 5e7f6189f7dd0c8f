using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Binds the object's graphics' materials again to their shader by name, once before the first
/// frame, then removes itself: materials that arrive from bundles name shaders that the running
/// build must resolve for itself.
/// </summary>
public sealed class resetShader : Behaviour
{
    /// <summary>The shader to bind; empty keeps each material's own shader name.</summary>
    public string shader_name = "";

    /// <summary>Binds the materials again (other graphics first, then the image) and removes the component.</summary>
    protected override void Start()
    {
        // The skeletal graphic first, then the image, as they stack on one object.
        foreach (var graphic in SceneObject.GetComponents<Graphic>())
            if (graphic is not Image) Rebind(graphic);
        if (GetComponent<Image>() is { } image) Rebind(image);
        Destroy(this);
    }

    private void Rebind(Graphic graphic)
    {
        var material = graphic.Material;
        var name = string.IsNullOrEmpty(shader_name) ? material.ShaderName : shader_name;
        // The shared default material stays as it is for every other graphic: this one gets its own.
        if (ReferenceEquals(material, Graphic.DefaultMaterial))
        {
            if (name != material.ShaderName) graphic.Material = new Material(material.Name, name);
            return;
        }
        material.ShaderName = name;
        graphic.SetMaterialDirty();
    }
}
