/*
 * Tests two layout components: da_number, which turns a string into a row of digit sprites, and
 * resetShader, which rebinds a graphic's shader by name. The number tests set a value, run a frame
 * and read the children of the holder back as name, position and width. The shader test also
 * checks that the shared default material keeps its shader.
 */
using daFramework;
using System.Numerics;

namespace Qpnt.Shell.Tests.Layout;

public sealed class NumberTests
{
    /// <summary>
    /// Gives the sprites different widths (20, 30 and 10), so a layout assuming equal digits would
    /// be caught.
    /// </summary>
    private static SpriteAtlas Digits()
    {
        var texture = new Texture2D(64, 32, "digits");
        return new SpriteAtlas("digits", texture,
        [
            new Sprite("1", texture, new Rect(0, 0, 20, 30)),
            new Sprite("2", texture, new Rect(20, 0, 30, 30)),
            new Sprite(".", texture, new Rect(50, 0, 10, 30)),
        ]);
    }

    /// <summary>Rows: the value, then each digit as name:x:width, centred on the origin (a missing sprite takes 100).</summary>
    [Theory]
    [InlineData("12", "1:-15:20 2:10:30")]
    [InlineData("2.1", "2:-15:30 .:5:10 1:20:20")]
    [InlineData("1x", "1:-50:20 x:10:100")]
    [InlineData("", "")]
    public void Digits_are_laid_out_in_a_row_centred_on_the_object(string value, string expected)
    {
        using var engine = Ui.Engine();
        var holder = Ui.Place("score", Ui.Canvas().Transform);
        var number = holder.SceneObject.AddComponent<da_number>();
        number.atlas = Digits();
        number.value = "2222"; // replaced below: the old digits must go
        number.value = value;
        // Children are counted only after a frame, when the four digits of "2222" must be gone.
        engine.Frames();

        var row = Enumerable.Range(0, holder.ChildCount).Select(i => (RectTransform)holder.GetChild(i)).ToArray();
        // For "12" the row is 20 + 30 = 50 wide and starts at -25, so the centres are -15 and 10.
        // For "1x" it is 20 + 100 = 120 wide, giving -50 and 10.
        Assert.Equal(expected, string.Join(" ", row.Select(d => $"{d.Name}:{d.LocalPosition.X}:{d.Rect.Width}")));
        Assert.All(row, d => Assert.Equal((5, Vector3.One, 0f), (d.SceneObject.Layer, d.LocalScale, d.LocalPosition.Y)));
        Assert.Equal(value, number.value);
        // iList must hold one entry per character, including those without a sprite.
        Assert.Equal(value.Length, number.iList.Count);
    }

    [Fact]
    public void clear_number_removes_every_digit()
    {
        using var engine = Ui.Engine();
        var holder = Ui.Place("score", Ui.Canvas().Transform);
        var number = holder.SceneObject.AddComponent<da_number>();
        number.atlas = Digits();
        number.value = "121";
        number.clear_number();
        engine.Frames();
        Assert.Equal(0, holder.ChildCount);
        Assert.Empty(number.iList);
    }

    /// <summary>
    /// The rows cross a given or empty shader name with an own or shared material; an empty name
    /// keeps the shader the material already has.
    /// </summary>
    [Theory]
    [InlineData("UI/Emoji", false, "UI/Emoji")]
    [InlineData("UI/Emoji", true, "UI/Emoji")]
    [InlineData("", true, "Spine/Skeleton")] // empty: the material's own shader name
    [InlineData("", false, Material.DefaultUIShader)]
    public void resetShader_rebinds_by_name_without_touching_the_shared_default_material(string shader, bool ownMaterial, string expected)
    {
        using var engine = Ui.Engine();
        var rt = Ui.Place("img", Ui.Canvas().Transform);
        var image = rt.SceneObject.AddComponent<Image>();
        // Without this the image draws with the shared default material, the case in which a
        // rebind could leak into other graphics.
        if (ownMaterial) image.Material = new Material("bundle", "Spine/Skeleton");
        rt.SceneObject.AddComponent<resetShader>().shader_name = shader;
        engine.Frames();

        Assert.Equal(expected, image.Material.ShaderName);
        Assert.Equal(Material.DefaultUIShader, Graphic.DefaultMaterial.ShaderName);
        // The component removes itself once it has done its work.
        Assert.Null(rt.SceneObject.GetComponent<resetShader>());
    }
}
