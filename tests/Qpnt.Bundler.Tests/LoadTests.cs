/*
 * Builds the sample game's bundles into a temporary tree, loads them in a TestEngine and checks
 * the objects that come out. Loads are asynchronous, so a test drives the engine's frames until an
 * operation is done before reading its result. The set of loaded bundles is static state of
 * AssetBundle, and bundles that others refer to, common.ab and fonts.ab, are loaded before
 * ui/main.ab and the scene bundle. The tests cover each asset kind, template instances, scenes,
 * both ways of unloading, and loads that must fail without stopping the frames.
 */
using System.Numerics;

namespace Qpnt.Bundler.Tests;

/// <summary>Bundles built by the real bundler, loaded by the engine headless.</summary>
public sealed class LoadTests
{
    /// <summary>
    /// Each row asks a bundle for one name as one type and checks the result. A name alone may not
    /// be enough: "bg" is both a texture and a sprite, so the type picks between them, and the last
    /// row pins that asking for plain object gives the texture.
    /// </summary>
    public static TheoryData<string, string, Type, Action<object>> Kinds => new()
    {
        { "common.ab", "bg", typeof(Texture2D), o => Assert.Equal((8, 4), (((Texture2D)o).Width, ((Texture2D)o).Height)) },
        { "common.ab", "bg", typeof(Sprite), o =>
            {
                var s = (Sprite)o;
                Assert.Equal((new Rect(0, 0, 8, 4), new Vector2(0, 1), new Vector4(1), 50f), (s.Rect, s.Pivot, s.Border, s.PixelsPerUnit));
            } },
        { "common.ab", "icons", typeof(SpriteAtlas), o => Assert.Equal(new[] { "cancel", "ok" }, ((SpriteAtlas)o).GetSprites().Select(s => s.Name).Order()) },
        { "common.ab", "ok", typeof(Sprite), o =>
            {
                // Regions are written from the image's top; the sprite keeps them from the bottom.
                var s = (Sprite)o;
                // A region 8 pixels high at the top of a 16-pixel-high image starts at 16 - 0 - 8
                // = 8 when counted from the bottom.
                Assert.Equal(new Rect(0, 8, 8, 8), s.Rect);
                // Row 15 is the topmost of the sprite's rows 8 to 15, so this ties the rectangle
                // to the pixels it has to cover.
                Assert.Equal(SampleGame.Red, s.Texture.GetPixel(0, 15));
            } },
        { "common.ab", "cancel", typeof(Sprite), o => Assert.Equal((new Rect(8, 0, 8, 8), new Vector2(0.5f, 0)), (((Sprite)o).Rect, ((Sprite)o).Pivot)) },
        { "common.ab", "notes", typeof(TextAsset), o => Assert.Equal("héllo\nwörld", ((TextAsset)o).Text) },
        { "code.ab", "HotFixProject", typeof(TextAsset), o => Assert.Equal(SampleGame.CodeBytes, ((TextAsset)o).Bytes) },
        { "common.ab", "click", typeof(AudioClip), o => Assert.Equal(("click", AudioFormat.Wav), (((AudioClip)o).Name, ((AudioClip)o).Format)) },
        { "common.ab", "theme", typeof(AudioClip), o => Assert.Equal(AudioFormat.Ogg, ((AudioClip)o).Format) },
        { "fonts.ab", "title", typeof(Font), o => Assert.Equal(64, ((Font)o).Data.Length) },
        { "common.ab", "ui", typeof(Material), o => Assert.Equal("UI/Default", ((Material)o).ShaderName) },
        { "common.ab", "ease", typeof(AnimationCurve), o => Assert.Equal(5f, ((AnimationCurve)o).Evaluate(0.5f), 4) },
        { "common.ab", "hero", typeof(SkeletonData), o => Assert.Contains("\"spine\"", ((SkeletonData)o).Json) },
        { "ui/main.ab", "Panel", typeof(Template), o => Assert.Equal("Panel", ((Template)o).Name) },
        { "common.ab", "bg", typeof(object), o => Assert.IsType<Texture2D>(o) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_asset_kind_loads_asynchronously(string bundle, string name, Type type, Action<object> check)
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        // Declared after the tree, so it is disposed first, while the bundle files still exist.
        using var engine = new TestEngine();
        // The Panel template takes its sprites from common.ab and its font from fonts.ab, so both
        // are loaded ahead of the bundle under test.
        foreach (var dependency in new[] { "common.ab", "fonts.ab" }) Loads.Bundle(engine, tree.OutFile(dependency));
        // A second load of the same bundle fails, so a row that names one of these two takes the
        // instance already loaded.
        var b = bundle is "common.ab" or "fonts.ab" ? AssetBundle.GetAllLoadedAssetBundles().Single(x => x.Name == bundle) : Loads.Bundle(engine, tree.OutFile(bundle));

        var asset = Loads.Asset(engine, b, name, type);

        Assert.NotNull(asset);
        check(asset!);
    }

    [Fact]
    public void Loading_all_assets_gives_one_object_per_index_entry_and_shares_the_decoded_image()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        var common = Loads.Bundle(engine, tree.OutFile("common.ab"));

        var op = common.LoadAllAssetsAsync();
        // AllAssets is read only after frames have run the operation to its end.
        engine.RunUntil(() => op.IsDone);

        // Ten names give twelve objects, because "bg" is a texture and a sprite, and "icons" is a
        // texture and an atlas.
        Assert.Equal(12, op.AllAssets.Count);
        var atlas = op.AllAssets.OfType<SpriteAtlas>().Single();
        // The sprite reached through the atlas and the one loaded under its own name must be one
        // object, not equal copies.
        Assert.Same(atlas.GetSprite("ok"), op.AllAssets.OfType<Sprite>().Single(s => s.Name == "ok"));
        Assert.Same(op.AllAssets.OfType<Texture2D>().Single(t => t.Name == "icons"), atlas.Texture);
        // Names that stand for two assets appear once. The order counts as well: "ok" comes before
        // "cancel", so the list is not sorted by name.
        Assert.Equal(new[] { "bg", "click", "ease", "hero", "icons", "ok", "cancel", "notes", "theme", "ui" }, common.GetAllAssetNames());
        // The index spells the name "ok", so this passes only if the lookup ignores case.
        Assert.True(common.Contains("OK"));
    }

    [Fact]
    public void A_template_instanced_twice_gives_independent_objects_with_their_creation_hooks()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        Loads.Bundle(engine, tree.OutFile("common.ab"));
        Loads.Bundle(engine, tree.OutFile("fonts.ab"));
        var template = Loads.Asset<Template>(engine, Loads.Bundle(engine, tree.OutFile("ui/main.ab")), "Panel");
        var parent = new SceneObject("Canvas");

        // One instance gets a parent and the other none, so the checks below cover both forms of
        // Instantiate.
        var a = template.Instantiate(parent.Transform);
        var b = template.Instantiate();

        Assert.NotSame(a, b);
        var (va, vb) = (a.GetComponent<PanelView>()!, b.GetComponent<PanelView>()!);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        // Members are set before Awake; each instance was enabled once.
        Assert.Equal(("Hello", 1, "Hello", 1), (va.CaptionAtAwake, va.Enables, vb.CaptionAtAwake, vb.Enables));
        // Adding to one instance's list must leave the other with the template's 1, 2, 3; a list
        // shared between instances would show the 4 here.
        va.Scores.Add(4);
        Assert.Equal(new[] { 1, 2, 3 }, vb.Scores);
        // Assets are shared, objects are each instance's own.
        Assert.Same(va.Background, vb.Background);
        Assert.Equal(("bg", "ok", "title"), (va.Background!.Name, va.Icon!.Name, va.TitleFont!.Name));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), va.Tint);
        // References inside the template must lead into the same instance: a's Body is a's own
        // child, and b's Label is the one found under b's Body.
        Assert.Same(a.Transform.Find("Body"), va.Body);
        Assert.Same(b.Transform.Find("Body/Label")!.SceneObject.GetComponent<LabelMarker>(), vb.Label);
        Assert.NotSame(va.Label, vb.Label);
        // The transform type, layers and active flags come from the template.
        var t = Assert.IsType<PanelTransform>(a.Transform);
        Assert.Equal((new Vector2(300, 200), new Vector3(1, 2, 0), 5), (t.Size, t.LocalPosition, a.Layer));
        // Awake waits while the label's object is inactive. Activating it a few lines below must
        // run the hook at that moment.
        Assert.False(va.Label!.Awoken);
        Assert.False(a.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(3, a.Transform.Find("Hidden")!.SceneObject.Layer);
        va.Label.SceneObject.SetActive(true);
        Assert.True(va.Label.Awoken);
    }

    [Fact]
    public void A_scene_bundle_registers_its_scenes_and_unloading_it_takes_them_away()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        // The scene's music clip comes from common.ab, so the bundles it may refer to are loaded
        // before the scene bundle.
        foreach (var b in new[] { "common.ab", "fonts.ab", "ui/main.ab" }) Loads.Bundle(engine, tree.OutFile(b));

        var scenes = Loads.Bundle(engine, tree.OutFile("scene/battle.ab"));

        Assert.True(scenes.IsSceneBundle);
        Assert.Equal(new[] { "Battle" }, scenes.GetAllSceneNames());
        Assert.True(SceneManager.IsRegistered("Battle"));
        // The scene can be loaded by name here because loading its bundle registered it; no bundle
        // is passed.
        var op = SceneManager.LoadSceneAsync("Battle");
        engine.RunUntil(() => op.IsDone);
        Assert.Equal(new[] { "Arena", "Sky" }, SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        var music = SceneObject.Find("Arena")!.GetComponent<ArenaMusic>()!;
        // The clip crosses into another bundle, while the partner is an object of the scene itself
        // that is not among the roots listed above.
        Assert.Equal(("theme", "Crowd"), (music.Clip!.Name, music.Partner!.Name));

        // Unloading with false withdraws the scene's name but leaves objects of the scene already
        // loaded alive, as the music component shows.
        scenes.Unload(false);
        Assert.False(SceneManager.IsRegistered("Battle"));
        Assert.True(music.IsAlive);
    }

    [Fact]
    public void A_missing_asset_or_one_of_another_type_gives_none()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        var common = Loads.Bundle(engine, tree.OutFile("common.ab"));

        Assert.Null(Loads.Asset(engine, common, "nothing", typeof(object)));
        // "notes" exists as a text, so here the type alone rules it out, whereas "nothing" above
        // fails by name even when any object would do.
        Assert.Null(Loads.Asset(engine, common, "notes", typeof(Sprite)));
        Assert.Null(common.LoadAsset<Texture2D>("nothing"));
        // A miss is an ordinary null result and must not be reported as an engine error, on the
        // asynchronous or the direct path.
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Unloading_with_or_without_objects()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        Loads.Bundle(engine, tree.OutFile("common.ab"));
        Loads.Bundle(engine, tree.OutFile("fonts.ab"));
        var ui = Loads.Bundle(engine, tree.OutFile("ui/main.ab"));
        var panel = Loads.Asset<Template>(engine, ui, "Panel");
        var released = new List<object>();
        // Kept in a variable so that the same delegate can be removed below; the event is static
        // and would otherwise go on calling it after this test.
        Action<AssetBundle, IReadOnlyList<object>> onUnloaded = (_, objects) => released.AddRange(objects);
        AssetBundle.ObjectsUnloaded += onUnloaded;

        var common = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "common.ab");
        // The two bundles are unloaded in opposite ways: false closes common.ab and keeps its
        // objects, true also destroys what ui/main.ab has loaded.
        common.Unload(false);
        ui.Unload(true);
        AssetBundle.ObjectsUnloaded -= onUnloaded;

        Assert.False(common.IsAlive || ui.IsAlive);
        Assert.Equal(new[] { "fonts.ab" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        Assert.False(panel.IsAlive);
        // Only the panel is reported. Unload(false) adds nothing to the list, and the assets the
        // panel refers to in other bundles are not released with it.
        Assert.Equal(new object[] { panel }, released);
        Assert.Throws<InvalidOperationException>(() => panel.Instantiate());
        // Loading from an unloaded bundle gives null, while using a destroyed template, as above,
        // throws.
        Assert.Null(Loads.Asset(engine, common, "bg", typeof(Texture2D)));
        // Unloaded bundles can be loaded again.
        Loads.Bundle(engine, tree.OutFile("common.ab"));
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_loaded_twice_fails_the_second_load()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        Loads.Bundle(engine, tree.OutFile("code.ab"));

        // Open returns the operation even when the load fails, so the error text can be read from
        // it.
        var again = Loads.Open(engine, tree.OutFile("code.ab"));

        Assert.Null(again.Bundle);
        Assert.Contains("already loaded", again.Error);
    }

    /// <summary>
    /// Each row turns the valid file's bytes into damaged ones. "last byte gone" is the smallest
    /// cut, and "zeroed" keeps the length, so a size check alone would not catch it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut in half", b => b[..(b.Length / 2)] },
        { "last byte gone", b => b[..^1] },
        { "empty", _ => Array.Empty<byte>() },
        { "zeroed", b => new byte[b.Length] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_truncated_or_corrupt_bundle_fails_its_load_and_the_frames_go_on(string label, Func<byte[], byte[]> damage)
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();
        var path = tree.OutFile("common.ab");
        // The built file is overwritten before the engine opens it, so the path in the error is
        // the bundle's normal one.
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        // Added before the load starts, so that it counts the frames that run while the load is
        // failing.
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();

        var op = Loads.Open(engine, path);
        engine.Frames(2);

        Assert.True(op.Bundle is null && op.Error!.Contains(path), $"{label}: {op.Error}");
        // Only two frames are run after the load, so a count above two shows that updates also
        // went on during it.
        Assert.True(ticker.Updates > 2);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
