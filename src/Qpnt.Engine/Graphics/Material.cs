namespace Qpnt.Engine;

/// <summary>How a graphic is drawn: a shader chosen by name.</summary>
public sealed partial class Material
{
    public Material(string name, string shaderName)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public string Name { get; set; }

    public string ShaderName { get; set; }

    /// <summary>The shader of <see cref="ShaderName"/>; setting it sets the name.</summary>
    public Shader Shader
    {
        get => ShaderName.Length > 0 ? Shader.Find(ShaderName) : throw new InvalidOperationException($"Material '{Name}' names no shader.");
        set => ShaderName = (value ?? throw new ArgumentNullException(nameof(value))).Name;
    }

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
