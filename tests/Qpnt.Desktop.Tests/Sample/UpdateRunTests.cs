using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Qpnt.Bundler;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>
/// The sample game's update behind QPNT_UPDATE_SERVER: a second version of its bundles, published
/// with `qpnt bundle publish` to a static file server on loopback, is downloaded by the loading
/// screen and used for the menu that follows.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UpdateRunTests : IDisposable
{
    private static readonly string[] Settings = ["QPNT_SCORE_SERVER", "QPNT_UPDATE_SERVER", "QPNT_UPDATE_VERSION"];
    private const string NewBackground = "#3A1E2A";

    private readonly SampleGameFolder _game = new();
    private readonly Dictionary<string, string?> _saved = Settings.ToDictionary(s => s, Environment.GetEnvironmentVariable);

    public void Dispose()
    {
        foreach (var (k, v) in _saved) Environment.SetEnvironmentVariable(k, v);
        _game.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_published_update_is_downloaded_on_the_loading_screen_and_its_menu_is_shown(bool signedByTrustedKey)
    {
        // The packaged content holds the game as the shell's platform folder, which the update compares with.
        var streaming = Path.Combine(_game.Root, "packaged");
        var gameDir = Path.Combine(streaming, "ANDROID");
        // A key pair of the test's own (a game keeps its secret key out of the repository): the
        // packaged set trusts it, and the update is signed with it.
        var pub = Path.Combine(_game.Root, "keys", "sample.pub");
        var sec = Path.Combine(_game.Root, "keys", "sample.key");
        Directory.CreateDirectory(Path.GetDirectoryName(pub)!);
        Assert.Equal(0, KeyPairWriter.Write(pub, sec, TextWriter.Null));
        Assert.Equal(0, BundleBuilder.Build(Path.Combine(_game.Root, "src"), Path.Combine(gameDir, "ab"), "1", TextWriter.Null, TextWriter.Null, [pub], "sample"));
        var serverRoot = Path.Combine(_game.Root, "server");
        var signer = sec;
        if (!signedByTrustedKey)
        {
            signer = Path.Combine(_game.Root, "keys", "stranger.key");
            Assert.Equal(0, KeyPairWriter.Write(Path.Combine(_game.Root, "keys", "stranger.pub"), signer, TextWriter.Null));
        }
        Publish(serverRoot, 5, pub, signer);
        using var server = StaticServer(serverRoot, out var address);
        Environment.SetEnvironmentVariable("QPNT_SCORE_SERVER", "http://127.0.0.1:1");
        Environment.SetEnvironmentVariable("QPNT_UPDATE_SERVER", address);
        Environment.SetEnvironmentVariable("QPNT_UPDATE_VERSION", "5");

        using var game = new SampleSession(_game, gameDir, streaming, null);
        if (!signedByTrustedKey)
        {
            // Refused before a single bundle: the game goes on with the version it has.
            game.FramesUntil("[game] update failed; the bundles in force stay (see the lines above)");
            game.FramesUntil("[game] loading done");
            var error = Assert.Single(game.Errors);
            Assert.Contains("update refused (", error);
            Assert.Contains("which is not trusted", error);
            Assert.False(Directory.Exists(Path.Combine(_game.DataDir, "qpnt", "ab")) && Directory.EnumerateFiles(Path.Combine(_game.DataDir, "qpnt", "ab"), "*.ab", SearchOption.AllDirectories).Any());
            var old = SceneObject.Find("UIRootCanvas/main/Menu/Background")!.GetComponent<Image>()!.Color;
            Assert.Equal((0x1E, 0x2A, 0x3A), ((int)MathF.Round(old.R * 255), (int)MathF.Round(old.G * 255), (int)MathF.Round(old.B * 255)));
            return;
        }
        game.FramesUntil("[game] update finished: server version 5 in force");
        game.FramesUntil("[game] loading done");

        // Only the changed bundle came, into the data folder (with the list and the game it belongs to), and the menu is the new one.
        var updated = Path.Combine(_game.DataDir, "qpnt", "ab");
        // Beside them, the signed digests and the trusted keys the update handed on.
        Assert.Equal(new[] { "files.sha256", "files.txt", "files.txt.game", Path.Combine("ui", "menu.ab"), "update-trust.txt" },
            Directory.GetFiles(updated, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(updated, f)).Order());
        var background = SceneObject.Find("UIRootCanvas/main/Menu/Background")!.GetComponent<Image>()!.Color;
        Assert.Equal((0x3A, 0x1E, 0x2A), ((int)MathF.Round(background.R * 255), (int)MathF.Round(background.G * 255), (int)MathF.Round(background.B * 255)));
        Assert.Empty(game.Errors);
    }

    /// <summary>The sample's sources with another menu background, built as version 2 and published, signed, as server version <paramref name="version"/>.</summary>
    private void Publish(string serverRoot, long version, string pub, string signer)
    {
        var src = Path.Combine(_game.Root, "src2");
        Copy(Path.Combine(_game.Root, "src"), src);
        var menu = Path.Combine(src, "ui", "menu", "Menu.template.json");
        File.WriteAllText(menu, File.ReadAllText(menu).Replace("#1E2A3A", NewBackground, StringComparison.Ordinal));
        var built = Path.Combine(_game.Root, "out2");
        Assert.Equal(0, BundleBuilder.Build(src, built, "2", TextWriter.Null, TextWriter.Null, [pub], "sample"));
        // The shell is a test build (GameManager.TEST), so it reads the test tree.
        Assert.Equal(0, UpdatePublisher.Publish(built, serverRoot, version, test: true, TextWriter.Null, signWith: signer));
    }

    private static WebApplication StaticServer(string root, out string address)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http1));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        app.Start();
        address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        return app;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
