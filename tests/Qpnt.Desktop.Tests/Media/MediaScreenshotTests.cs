using System.Runtime.CompilerServices;
using daFramework;
using Qpnt.Engine;
using StbImageSharp;

namespace Qpnt.Desktop.Tests.Media;

/// <summary>
/// The shell's media UI in a real window under Xvfb, against reference pictures: rich text with
/// inline images and emoji, the tutorial mask with its hole, and a skeleton in two poses.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MediaScreenshotTests : IClassFixture<MediaWindow>, IDisposable
{
    private const float Scale = MediaWindow.Width / 750f;
    private const string EmojiTable = "Name\tKey\tFrames\tX\tY\tSize\nsmile\t[smile]\t1\t0\t0.5\t0.5\nheart\t[heart]\t1\t0.5\t0.5\t0.5\n" +
                                      "star\t[star]\t1\t0\t0\t0.5\ncoin\t[coin]\t1\t0.5\t0\t0.5\n";

    private readonly MediaWindow _window;
    private readonly Func<string> _emojiResource = EmojiText.EmojiResource;

    public MediaScreenshotTests(MediaWindow window, SharedDisplay display)
    {
        _ = display; // the window needs the shared display first
        _window = window;
        EmojiText.m_EmojiIndexDict = null;
        EmojiText.EmojiResource = () => EmojiTable;
    }

    public void Dispose()
    {
        EmojiText.m_EmojiIndexDict = null;
        EmojiText.EmojiResource = _emojiResource;
    }

    [Fact]
    public void Rich_text_shows_its_inline_images_over_their_gaps_and_emoji_from_the_atlas()
    {
        using var scene = new WindowScene(_window);
        scene.Box("backdrop", 0, 0, 750, 1125, Color.FromBytes(40, 44, 60));
        var rich = scene.Place("rich", 40, 800, 670, 140).SceneObject.AddComponent<da_Text>();
        rich.FontSize = 48;
        rich.Color = Color.White;
        rich.text = "Gold {\"ab\":\"icons\",\"img\":\"coin\"} gems {\"ab\":\"icons\",\"img\":\"gem\",\"y\":\"10\"}!";
        scene.Frames(2);
        // The bundle "icons" would hand over these sprites; the test gives them directly.
        Assert.Equal(new[] { "icons&coin", "icons&gem" }, rich.img_list.Select(i => i.SceneObject.Name));
        rich.img_list[0].Sprite = Sprite.FromTexture(Disc(32, new Color32(240, 170, 30, 255)), "coin");
        rich.img_list[1].Sprite = Sprite.FromTexture(Diamond(32, new Color32(60, 200, 230, 255)), "gem");

        scene.Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        var emoji = scene.Place("emoji", 40, 560, 670, 140).SceneObject.AddComponent<EmojiText>();
        emoji.FontSize = 56;
        emoji.Color = Color.White;
        emoji.SupportRichText = true;
        emoji.Value = "Hi[smile]x[heart][star][coin][nope]";
        emoji.Material = EmojiText.CreateMaterial(Texture2D.FromEncoded(Fixture("emoji-atlas.png"), "emoji-atlas"));
        scene.Frames();

        var shot = scene.Capture();
        Assert.Equal("Hi??x????????", emoji.emojiText);
        // The coin's centre (world space is window pixels from the lower left): the picture lies over its gap.
        var centre = rich.img_list[0].Transform.Position;
        AssertNear(new Color32(240, 170, 30, 255), At(shot, centre.X / Scale, centre.Y / Scale));
        // The heart, the second quad with an atlas place, drawn in the atlas's own red, not the text's white.
        var drawn = scene.Runtime.DrawList.Vertices.ToArray();
        var emojiQuads = Enumerable.Range(0, drawn.Length / 4).Where(q => drawn[q * 4].Uv1 != default).ToArray();
        Assert.Equal(4, emojiQuads.Length); // [nope] stays two question marks
        var heart = Enumerable.Range(0, 4).Select(i => drawn[emojiQuads[1] * 4 + i].Position).Aggregate((a, b) => a + b) / 4;
        AssertNear(new Color32(255, 0, 0, 255), Pixel(shot, (int)heart.X, (int)heart.Y));
        References(scene, "rich-text");
    }

    /// <summary>Two blocks side by side: three coins in three gaps, each standing on the line's baseline (below the "y" of "Pay" reaches).</summary>
    [Fact]
    public void Images_side_by_side_each_fill_their_own_gap_on_the_baseline()
    {
        using var scene = new WindowScene(_window);
        scene.Box("backdrop", 0, 0, 750, 1125, Color.FromBytes(40, 44, 60));
        var rich = scene.Place("rich", 20, 800, 710, 140).SceneObject.AddComponent<da_Text>();
        rich.FontSize = 48;
        rich.Color = Color.White;
        const string coin = "{\"ab\":\"icons\",\"img\":\"coin\"}";
        rich.text = $"Pay {coin} x3 {coin}{coin} now!";
        scene.Frames(2);
        Assert.Equal(3, rich.img_list.Count);
        var disc = Sprite.FromTexture(Disc(32, new Color32(240, 170, 30, 255)), "coin");
        foreach (var image in rich.img_list) image.Sprite = disc;

        var shot = scene.Capture();
        var centres = rich.img_list.Select(i => i.Transform.Position).ToArray();
        foreach (var c in centres) AssertNear(new Color32(240, 170, 30, 255), At(shot, c.X / Scale, c.Y / Scale));
        // The two coins side by side: one full gap apart, the backdrop showing where their discs' corners meet.
        Assert.InRange((centres[2].X - centres[1].X) / Scale, 100f, 120f); // a gap is 100 units, give or take a space
        AssertNear(Color.FromBytes(40, 44, 60).ToColor32(), At(shot, (centres[1].X + centres[2].X) / 2 / Scale, centres[1].Y / Scale + 40));
        Assert.All(centres, c => Assert.Equal(centres[0].Y, c.Y, 3));
        References(scene, "rich-text-side-by-side");
    }

    [Fact]
    public void The_tutorial_mask_darkens_everything_but_its_hole_over_the_start_button()
    {
        using var scene = new WindowScene(_window);
        for (var i = 0; i < 5; i++)
            scene.Box($"stripe {i}", 0, i * 225, 750, 225, i % 2 == 0 ? Color.FromBytes(70, 120, 200) : Color.FromBytes(230, 230, 240));
        var button = scene.Box("start", 225, 450, 300, 120, Color.FromBytes(60, 180, 90));
        var label = scene.Place("label", 0, 0, 300, 120, button.RectTransform).SceneObject.AddComponent<Text>();
        label.Value = "Start";
        label.FontSize = 56;
        label.Alignment = TextAnchor.MiddleCenter;

        // The hole a little larger than the button; the veil under it covers the whole screen.
        var hole = scene.Box("hole", 205, 430, 340, 160, Color.White);
        var veil = scene.Place("veil", -205, -430, 750, 1125, hole.RectTransform).SceneObject.AddComponent<da_rMaskIamge>();
        veil.Color = Color.FromBytes(0, 0, 0, 190);
        var mask = hole.SceneObject.AddComponent<da_rMask>();
        mask.ShowMaskGraphic = false;
        mask.TouchHole = true;
        scene.Frames();

        var shot = scene.Capture();
        AssertNear(new Color32(60, 180, 90, 255), At(shot, 240, 465));           // the button, seen through the hole
        AssertNear(new Color32(230, 230, 240, 255), At(shot, 215, 440));         // the stripe behind, inside the hole's edge
        AssertNear(new Color32(17, 30, 50, 255), At(shot, 100, 100));            // a blue stripe under the veil
        References(scene, "mask-hole");
    }

    /// <summary>Rows: the time into the "swing" animation (one second long) and the reference.</summary>
    [Theory]
    [InlineData(0.25f, "skeleton-swing-0.25")]
    [InlineData(0.6f, "skeleton-swing-0.60")]
    public void The_skeleton_is_drawn_in_its_pose_at_an_animation_time(float time, string reference)
    {
        using var scene = new WindowScene(_window);
        scene.Box("backdrop", 0, 0, 750, 1125, Color.FromBytes(230, 235, 225));
        var puppet = scene.Place("puppet", 275, 300, 200, 400).SceneObject.AddComponent<PosedSkeleton>();
        puppet.Model = SkeletonModel.Parse(File.ReadAllText(FixturePath("puppet.json")), PuppetAtlas());
        puppet.AnimationState.SetAnimation(puppet.Model!, 0, "swing", loop: true);
        puppet.Advance(time);
        scene.Frames();

        var shot = scene.Capture();
        // The torso's middle: its blue, tinted toward red by the colour timeline.
        var tint = time <= 0.5f ? time / 0.5f : (1f - time) / 0.5f;
        var expected = new Color32(60, (byte)(120 * (1 - tint) + 120 * 0.376f * tint), (byte)(220 * (1 - tint) + 220 * 0.376f * tint), 255);
        AssertNear(expected, At(shot, 375, 410));
        References(scene, reference);
    }

    /// <summary>Holds the pose the test set: the window's real frame times would move it on.</summary>
    private sealed class PosedSkeleton : SkeletonGraphic
    {
        protected override void Update()
        {
        }
    }

    private static SpriteAtlas PuppetAtlas()
    {
        var page = new Texture2D(32, 32, "puppet");
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
            pixels[y * 32 + x] = (x < 16, y < 16) switch
            {
                (true, true) => new Color32(60, 120, 220, 255),                                   // torso
                (false, true) => x is 20 or 27 && y is > 8 and < 12 ? new Color32(30, 30, 30, 255) : new Color32(245, 205, 60, 255), // head with eyes
                _ => x < 16 ? new Color32(230, 120, 40, 255) : new Color32(150, 60, 30, 255),   // arm: light near the shoulder, dark at the hand
            };
        page.SetPixels32(pixels);
        page.Apply();
        return new SpriteAtlas("puppet", page, new[]
        {
            new Sprite("torso", page, new Rect(0, 0, 16, 16)),
            new Sprite("head", page, new Rect(16, 0, 16, 16)),
            new Sprite("arm", page, new Rect(0, 16, 32, 16)),
        });
    }

    private static Texture2D Disc(int size, Color32 colour) =>
        Painted(size, (x, y) => (x - size / 2f + 0.5f) * (x - size / 2f + 0.5f) + (y - size / 2f + 0.5f) * (y - size / 2f + 0.5f) <= size * size / 4f ? colour : default);

    private static Texture2D Diamond(int size, Color32 colour) =>
        Painted(size, (x, y) => MathF.Abs(x - size / 2f + 0.5f) + MathF.Abs(y - size / 2f + 0.5f) <= size / 2f ? colour : default);

    private static Texture2D Painted(int size, Func<int, int, Color32> paint)
    {
        var texture = new Texture2D(size, size, "painted");
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            pixels[y * size + x] = paint(x, y);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The picture's pixel at a canvas point (units from the lower left).</summary>
    private static Color32 At(ImageResult shot, float x, float y) => Pixel(shot, (int)(x * Scale), (int)((1125 - y) * Scale));

    /// <summary>The picture's pixel in window pixels from the top left, as the draw list counts them.</summary>
    private static Color32 Pixel(ImageResult shot, int px, int py)
    {
        var o = (py * shot.Width + px) * 4;
        return new Color32(shot.Data[o], shot.Data[o + 1], shot.Data[o + 2], shot.Data[o + 3]);
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6)
    {
        var off = Math.Max(Math.Max(Math.Abs(expected.R - actual.R), Math.Abs(expected.G - actual.G)), Math.Abs(expected.B - actual.B));
        Assert.True(off <= tolerance, $"Expected about {expected}, got {actual}.");
    }

    private static void References(WindowScene scene, string name) => ReferencePicture.AssertMatches(scene.LastPath, name);

    private static string FixturePath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    private static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));
}
