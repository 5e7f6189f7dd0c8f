using System.Collections;
using Qpnt.Engine;

namespace Manager;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads the UI template <paramref name="assetName"/> and calls back with a new instance of it.
    /// Nothing is called back when the bundle fails (an error is logged) or lacks the template.
    /// </summary>
    /// <param name="abName">The bundle, as in files.txt without ".ab" (for example "ui/main").</param>
    /// <param name="assetName">The template's name in the bundle (its file name without ".template.json").</param>
    /// <param name="func">Gets the new instance.</param>
    public void LoadUI(string abName, string assetName, Action<SceneObject> func)
    {
        var bundleName = Lower(abName);
        Require(assetName, func);
        AsyncLoadAssetBundle(bundleName, (obj, error) =>
        {
            if (obj is AssetBundle bundle) StartRoutine(InstanceOf(bundle, assetName, func));
            else Loger.Error("Resource.LoadUI error:" + bundleName + "." + assetName + "\n" + error);
        });
    }

    /// <summary>
    /// Loads an asset of any type (materials, templates without instancing, text assets,
    /// sprites). Calls back with null when the bundle lacks it, and also when the bundle cannot
    /// be loaded, before the error line.
    /// </summary>
    /// <param name="abName">The bundle, as in files.txt without ".ab".</param>
    /// <param name="assetName">The asset's name in the bundle (its file name without the extension).</param>
    /// <param name="func">Gets the asset, or null.</param>
    public void LoadAsset<T>(string abName, string assetName, Action<T?> func) where T : class
    {
        var bundleName = Lower(abName);
        Require(assetName, func);
        AsyncLoadAssetBundle(bundleName, (obj, _) =>
        {
            if (obj is AssetBundle bundle)
            {
                StartRoutine(Asset<T>(bundle, assetName, func));
                return;
            }
            func(null);
            Loger.Error("加载AssetBundle失败：" + bundleName);
        });
    }

    /// <summary>Loads an audio clip; null when the bundle lacks it; no callback when the bundle fails.</summary>
    /// <param name="abName">The bundle, as in files.txt without ".ab".</param>
    /// <param name="assetName">The clip's name in the bundle (its file name without the extension).</param>
    /// <param name="func">Gets the clip, or null.</param>
    public void LoadClip(string abName, string assetName, Action<AudioClip?> func)
    {
        var bundleName = Lower(abName);
        Require(assetName, func);
        AsyncLoadAssetBundle(bundleName, (obj, _) =>
        {
            if (obj is AssetBundle bundle) StartRoutine(Asset(bundle, assetName, func));
            else Loger.Warning("Can not load audioClip. Have not this ab:" + bundleName);
        });
    }

    /// <summary>Loads a sprite asset; null when the bundle lacks it; no callback when the bundle fails.</summary>
    /// <param name="abname">The bundle, as in files.txt without ".ab".</param>
    /// <param name="assetname">The sprite's name in the bundle.</param>
    /// <param name="func">Gets the sprite, or null.</param>
    public void LoadAssetSprite(string abname, string assetname, Action<Sprite?> func) => LoadQuiet(abname, assetname, func);

    /// <summary>
    /// Loads the sprite <paramref name="spritename"/> of the atlas <paramref name="assetname"/>; null
    /// when the atlas or the sprite is absent; no callback when the bundle fails.
    /// </summary>
    /// <param name="abname">The bundle, as in files.txt without ".ab".</param>
    /// <param name="assetname">The atlas's name in the bundle.</param>
    /// <param name="spritename">The sprite's name in the atlas.</param>
    /// <param name="func">Gets the sprite, or null.</param>
    public void LoadAssetSprite(string abname, string assetname, string spritename, Action<Sprite?> func)
    {
        ArgumentNullException.ThrowIfNull(spritename);
        ArgumentNullException.ThrowIfNull(func);
        LoadQuiet<SpriteAtlas>(abname, assetname, atlas => func(atlas?.GetSprite(spritename)));
    }

    /// <summary>Loads a sprite atlas; null when the bundle lacks it; no callback when the bundle fails.</summary>
    /// <param name="abname">The bundle, as in files.txt without ".ab".</param>
    /// <param name="assetname">The atlas's name in the bundle.</param>
    /// <param name="func">Gets the atlas, or null.</param>
    public void LoadAssetSprites(string abname, string assetname, Action<SpriteAtlas?> func) => LoadQuiet(abname, assetname, func);

    /// <summary>
    /// Loads the scene bundle "scene/" + lower-cased <paramref name="sceneName"/> + ".ab", which
    /// registers its scenes, and calls back with the name as given. Answered within the call when
    /// the bundle is loaded already; no callback when it fails.
    /// </summary>
    /// <param name="sceneName">The scene's name; its bundle is "scene/NAME.ab" in lower case.</param>
    /// <param name="func">Gets the name as given once the scene bundle is loaded; null for none.</param>
    public void LoadScene(string sceneName, Action<string>? func)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        AsyncLoadAssetBundle("scene/" + sceneName.ToLowerInvariant(), (obj, error) =>
        {
            if (obj is AssetBundle) func?.Invoke(sceneName);
            else Loger.Warning(error);
        });
    }

    private void LoadQuiet<T>(string abname, string assetname, Action<T?> func) where T : class
    {
        var bundleName = Lower(abname);
        Require(assetname, func);
        AsyncLoadAssetBundle(bundleName, (obj, error) =>
        {
            if (obj is AssetBundle bundle) StartRoutine(Asset(bundle, assetname, func));
            else Loger.Warning(error);
        });
    }

    private static IEnumerator Asset<T>(AssetBundle bundle, string assetName, Action<T?> func) where T : class
    {
        var op = bundle.LoadAssetAsync(assetName, typeof(T));
        yield return op;
        func(op.Asset as T);
    }

    private static IEnumerator InstanceOf(AssetBundle bundle, string assetName, Action<SceneObject> func)
    {
        // Everything else of the bundle is decoded meanwhile, so the UI's next parts open at once.
        bundle.LoadAllAssetsAsync();
        var op = bundle.LoadAssetAsync(assetName, typeof(Template));
        yield return op;
        if (op.Asset is Template { IsAlive: true } template) func(template.Instantiate());
    }

    private static string Lower(string abName)
    {
        ArgumentException.ThrowIfNullOrEmpty(abName);
        return abName.ToLowerInvariant();
    }

    private static void Require(string assetName, Delegate func)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(func);
    }
}
