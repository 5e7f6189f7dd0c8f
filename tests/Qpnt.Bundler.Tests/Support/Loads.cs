namespace Qpnt.Bundler.Tests.Support;

/// <summary>Loads through the engine's asynchronous facility, stepping frames until each load reports done.</summary>
public static class Loads
{
    static Loads() => ComponentTypeResolver.AddAssembly(typeof(PanelView).Assembly);

    public static AssetBundle Bundle(TestEngine engine, string path)
    {
        var op = Open(engine, path);
        Assert.True(op.Bundle is not null, $"load of {path} failed: {op.Error}");
        return op.Bundle!;
    }

    /// <summary>Starts a bundle load and runs frames until it is done; it never completes within the call.</summary>
    public static AssetBundleLoadOperation Open(TestEngine engine, string path)
    {
        ComponentTypeResolver.AddAssembly(typeof(PanelView).Assembly);
        var op = AssetBundle.LoadFromFileAsync(path);
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone);
        return op;
    }

    public static object? Asset(TestEngine engine, AssetBundle bundle, string name, Type type)
    {
        var op = bundle.LoadAssetAsync(name, type);
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone);
        return op.Asset;
    }

    public static T Asset<T>(TestEngine engine, AssetBundle bundle, string name) where T : class =>
        Assert.IsType<T>(Asset(engine, bundle, name, typeof(T)));
}
