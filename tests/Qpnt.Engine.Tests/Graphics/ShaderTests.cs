/*
 * Checks that Shader.Find gives one shared instance per exact name, that a material's Shader and
 * ShaderName stay in step, and that empty names and null shaders are refused.
 */
namespace Qpnt.Engine.Tests.Graphics;

public sealed class ShaderTests
{
    [Fact]
    public void A_name_is_one_shader_and_a_material_refers_to_it_by_that_name()
    {
        Assert.Same(Shader.Find("UI/Emoji"), Shader.Find("UI/Emoji"));
        Assert.NotSame(Shader.Find("UI/Emoji"), Shader.Find("ui/emoji")); // names keep their case

        var material = new Material("m", Material.DefaultUIShader);
        Assert.Same(Shader.Find(Material.DefaultUIShader), material.Shader);
        // Assigning a shader must also change the name that the material reports, since it was
        // built with another one.
        material.Shader = Shader.Find("UI/Emoji");
        Assert.Equal("UI/Emoji", material.ShaderName);
    }

    [Fact]
    public void No_name_finds_no_shader_and_says_why()
    {
        Assert.Contains("empty name", Assert.Throws<ArgumentException>(() => Shader.Find("")).Message);
        Assert.Contains("Material 'bare' names no shader", Assert.Throws<InvalidOperationException>(() => new Material("bare", "").Shader).Message);
        Assert.Throws<ArgumentNullException>(() => new Material("m", "UI/Default").Shader = null!);
    }
}
