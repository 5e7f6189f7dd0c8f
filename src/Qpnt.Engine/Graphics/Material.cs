namespace Qpnt.Engine;

/// <summary>How a graphic is drawn: a shader chosen by name.</summary>
public sealed partial class Material
{
    /// <summary>A material drawing with the shader named <paramref name="shaderName"/>; the shader is looked up when it is used.</summary>
    /// <param name="name">The material's name, usually the asset name.</param>
    /// <param name="shaderName">The shader's name, such as "UI/Default".</param>
    public Material(string name, string shaderName)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    /// <summary>The material's name, usually the asset name it was loaded under.</summary>
    public string Name { get; set; }

    /// <summary>The name of the shader it draws with, such as "UI/Default"; see <see cref="Shader"/>.</summary>
    public string ShaderName { get; set; }

    /// <summary>The shader of <see cref="ShaderName"/>; setting it sets the name.</summary>
    public Shader Shader
    {
        get => ShaderName.Length > 0 ? Shader.Find(ShaderName) : throw new InvalidOperationException($"Material '{Name}' names no shader.");
        set => ShaderName = (value ?? throw new ArgumentNullException(nameof(value))).Name;
    }

    /// <summary>The material's name and shader name, for logs.</summary>
    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
