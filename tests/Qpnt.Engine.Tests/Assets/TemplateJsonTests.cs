/*
 * Checks the way from template JSON to live objects in its three stages: JsonValueConverter turns
 * single values into typed ones, TemplateReader reads and checks a whole template, and Instantiate
 * builds the objects. The stage decides how a mistake shows. A malformed template throws when it
 * is read, while an unknown member, an unfit value or an unknown component type is logged when the
 * objects are made, and the rest is still built.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Assets;

public sealed class TemplateJsonTests
{
    /// <summary>
    /// The target type decides how the JSON is read, so an array can become a vector, a colour, a
    /// rectangle or a list. A part left out counts as zero, like y in the Vector3 row; enum names
    /// match in any case, and "#01020304" is read in pairs as 1, 2, 3, 4.
    /// </summary>
    public static TheoryData<string, Type, object?> Values => new()
    {
        { "[1, 2]", typeof(Vector2), new Vector2(1, 2) },
        { """{ "x": 1, "z": 3 }""", typeof(Vector3), new Vector3(1, 0, 3) },
        { "\"#00FF00\"", typeof(Color), new Color(0, 1, 0) },
        { "[0.5, 0.25, 1]", typeof(Color), new Color(0.5f, 0.25f, 1) },
        { "\"#01020304\"", typeof(Color32), new Color32(1, 2, 3, 4) },
        { "[0, 0, 4, 2]", typeof(Rect), new Rect(0, 0, 4, 2) },
        { "\"additive\"", typeof(LoadSceneMode), LoadSceneMode.Additive },
        { "1", typeof(LoadSceneMode), LoadSceneMode.Additive },
        { "[1, 2, 3]", typeof(int[]), new[] { 1, 2, 3 } },
        { "[0.5]", typeof(List<float>), new List<float> { 0.5f } },
        { """{ "time": 1, "value": 2 }""", typeof(Keyframe), new Keyframe(1, 2) },
        { "null", typeof(string), null },
        { "null", typeof(int?), null },
        { "\"x\"", typeof(char), 'x' },
        { "200", typeof(byte), (byte)200 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Member_values_convert_from_json(string json, Type type, object? expected) =>
        Assert.Equal(expected, JsonValueConverter.Convert(JsonDocument.Parse(json).RootElement, type, refs: null));

    /// <summary>
    /// Conversion is strict: a quoted "1" is not taken for a number, null is refused for a plain
    /// int though int? accepts it above, and 300 is past the 255 a byte can hold.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", typeof(int), "expected a number")]
    [InlineData("[1]", typeof(Vector2), "expected [x, y]")]
    [InlineData("null", typeof(int), "null does not fit")]
    [InlineData("\"sideways\"", typeof(LoadSceneMode), "expected one of Single, Additive")]
    [InlineData("300", typeof(byte), "does not fit Byte")]
    [InlineData("""{ "$asset": "ui/x" }""", typeof(Sprite), "only in templates and scenes")]
    public void Values_that_do_not_fit_say_what_was_expected(string json, Type type, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => JsonValueConverter.Convert(JsonDocument.Parse(json).RootElement, type, refs: null)).Message);

    [Fact]
    public void A_ui_template_makes_rect_transforms_and_sets_members_while_bad_members_are_logged_and_skipped()
    {
        using var engine = new TestEngine { ExpectErrors = true };
        // Three mistakes are planted among valid parts: the member noSuchMember, the value "yes"
        // for a boolean, and the type NoSuchComponent.
        var template = Parse("Button", """
            { "name": "Button",
              "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10] },
              "components": [ { "type": "Image", "color": "#FF0000", "noSuchMember": 1, "enabled": false },
                              { "type": "LayoutElement", "preferredWidth": 40, "ignoreLayout": "yes" } ],
              "children": [ { "name": "Label", "transform": { "type": "RectTransform", "pivot": [0, 1] },
                              "components": [ { "type": "NoSuchComponent" } ] } ] }
            """);

        var button = template.Instantiate();

        var rect = Assert.IsType<RectTransform>(button.Transform);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-10, -10)), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        var image = button.GetComponent<Image>()!;
        // In the JSON "enabled" follows the unknown member, so its false shows that reading goes
        // on after a bad one.
        Assert.Equal((new Color(1, 0, 0), false), (image.Color, image.Enabled));
        var layout = button.GetComponent<LayoutElement>()!;
        // The unfit "yes" is skipped, so IgnoreLayout stays at false, while the width before it is
        // set.
        Assert.Equal((40f, false), (layout.PreferredWidth, layout.IgnoreLayout));
        var label = button.Transform.Find("Label")!;
        Assert.Equal(new Vector2(0, 1), Assert.IsType<RectTransform>(label).Pivot);
        // The one component left is the transform itself, as the label's only listed component has
        // an unknown type.
        Assert.Single(label.SceneObject.Components);
        var warnings = engine.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Contains(warnings, w => w.Contains("Template 'Button', object 'Button'") && w.Contains("no public field or settable property 'noSuchMember'"));
        Assert.Contains(warnings, w => w.Contains("LayoutElement.ignoreLayout: expected true or false"));
        // Compares the whole list, so the two bad members must be warnings and not errors. The
        // path 'Button/Label' runs from the template's root to the object.
        Assert.Equal(new[] { "Template 'Button', object 'Button/Label': no component type named 'NoSuchComponent'; the component is left out." }, engine.Errors);
    }

    /// <summary>
    /// These rows throw inside Parse, before anything is instantiated. In the first, the reference
    /// asks for "B" while the only child is named "A".
    /// </summary>
    [Theory]
    [InlineData("""{ "children": [ { "name": "A" } ], "components": [ { "type": "Image", "x": { "$ref": "B" } } ] }""", "names no object")]
    [InlineData("""{ "components": [ { "color": 1 } ] }""", "a component has no \"type\"")]
    [InlineData("""{ "layer": 40 }""", "\"layer\" must be a number from 0 to 31")]
    [InlineData("""{ "components": [ { "type": "Image", "sprite": { "$asset": "ui/" } } ] }""", "bad asset reference")]
    public void Malformed_templates_are_refused_when_read(string json, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => Parse("T", json)).Message);

    /// <summary>
    /// Passes the name to the reader and the template alike, and no resolved assets, so a template
    /// made here cannot rely on a real one.
    /// </summary>
    private static Template Parse(string name, string json) =>
        new(name, TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), name), ResolvedAssets.None);
}
