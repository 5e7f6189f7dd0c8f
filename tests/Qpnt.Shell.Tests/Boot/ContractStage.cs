/*
 * Builds the surroundings the contract game talks to and takes them down again. The constructor
 * starts the HTTP and WebSocket servers, installs the recording host classes and then publishes
 * the server addresses in GameManager.GameData. WriteBundles supplies the bundle sources to the
 * code host, and Place adds managers and scene objects once an engine exists. A test therefore
 * creates the stage first, then the code host, and calls Place before starting the game.
 */
using System.Text;
using daFramework;
using Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qpnt.Shell.Tests.Assets;
using Qpnt.Shell.Tests.Audio;
using Qpnt.Shell.Tests.Host;
using Qpnt.Shell.Tests.Input;
using Qpnt.Shell.Tests.Media;
using Qpnt.Shell.Tests.Net;
using Qpnt.Shell.Tests.Permissions;

namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// What the contract game finds around it, as a real host would give it: loopback HTTP and
/// WebSocket servers named in the start message, a recording host bridge with its permission
/// and keyboard classes, the managers, a UI root canvas, a skeleton object, and the bundles
/// "contract" (template, sprite, atlas), "scene/arena" and "sound".
/// </summary>
internal sealed class ContractStage : IDisposable
{
    public const int KeyboardVisible = 1000;
    public const int InputBoxHeight = 100;

    private readonly LoopbackServer _http;
    private readonly WsServer _ws = new();
    private readonly IDisposable[] _hosts;

    public ContractStage()
    {
        _http = LoopbackServer.Start(app =>
        {
            app.MapGet("/text", () => "hello");
            // Answers with content type and body joined by a bar, so one line such as
            // "text/plain|posted" shows that both arrived.
            app.MapPost("/echo", async (HttpContext c) =>
            {
                using var body = new MemoryStream();
                await c.Request.Body.CopyToAsync(body);
                await c.Response.WriteAsync(c.Request.ContentType + "|" + Encoding.UTF8.GetString(body.ToArray()));
            });
            app.MapGet("/still.png", () => Results.Bytes(MediaFixtures.Bytes("still.png"), "image/png"));
            app.MapGet("/anim.gif", () => Results.Bytes(MediaFixtures.Bytes("dispose-None.gif"), "image/gif"));
            app.MapGet("/anim.webp", () => Results.Bytes(MediaFixtures.Bytes("two-frames.webp"), "image/webp"));
        });
        var player = new KeyboardHost.Player
        {
            View = new KeyboardHost.View { Visible = KeyboardVisible },
            mSoftInputDialog = new KeyboardHost.Dialog { Window = new KeyboardHost.Window { Decor = new KeyboardHost.Decor { Height = InputBoxHeight } } },
        };
        _hosts = new[] { RecordingBridge.Install(), PermissionHost.Install(), KeyboardHost.Install(player) };
        // In this raw string single braces are JSON and double braces insert values. It must
        // follow the start of both servers, whose addresses it carries; _ws already exists through
        // its field initializer.
        GameManager.GameData = JsonValue.Parse($$"""{ "key": "gamemgr", "http": "{{_http.Http}}", "ws": "{{_ws.Url("")}}" }""");
    }

    /// <summary>The bundle sources of the stage, beside the code bundle's.</summary>
    public static void WriteBundles(string src)
    {
        BundleGame.Write(src, "contract/Panel.template.json", """{ "name": "Panel", "children": [ { "name": "Body" } ] }""");
        BundleGame.Write(src, "contract/dot.png", BundleGame.Png(4, 2));
        BundleGame.Write(src, "contract/digits.png", BundleGame.Png(16, 8));
        // The two 8 by 8 sprites lie side by side and fill the 16 by 8 page written above: x 0 to
        // 8 and 8 to 16.
        BundleGame.Write(src, "contract/digits.atlas.json", """{ "sprites": [ { "name": "1", "rect": [0, 0, 8, 8] }, { "name": "2", "rect": [8, 0, 8, 8] } ] }""");
        BundleGame.Write(src, "scene/Arena/Arena.scene.json", """{ "roots": [ { "name": "Arena root" } ] }""");
        BundleGame.Write(src, "sound/tap.wav", HeardAudioTests.Tone());
    }

    /// <summary>The managers and scene objects of the start scene that the game uses.</summary>
    public static void Place(SceneObject managers)
    {
        managers.AddComponent<UIMonoManager>();
        managers.AddComponent<TextureManage>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<InputManage>();
        new SceneObject("native").AddComponent<daNative>();
        var root = new SceneObject(UIMonoManager.UI_ROOT_CANVAS_NAME, new RectTransform()).AddComponent<Canvas>();
        var rt = new RectTransform();
        // The object need not be kept in a variable, because it is reached through rt.SceneObject
        // below.
        _ = new SceneObject("contract hero", rt);
        rt.SetParent(root.RectTransform, worldPositionStays: false);
        rt.SceneObject.AddComponent<SkeletonGraphic>().Model = Hero();
    }

    private static SkeletonModel Hero()
    {
        var page = Texture2D.FromEncoded(MediaFixtures.Bytes("skeleton/hero.png"), "hero");
        // The rectangles reach to x 16 + 16 = 32 and y 24 + 8 = 32, so the hero page must be at
        // least 32 by 32.
        var atlas = new SpriteAtlas("hero", page, new[]
        {
            new Sprite("body", page, new Rect(0, 0, 16, 32)),
            new Sprite("arm", page, new Rect(16, 24, 16, 8)),
        });
        return SkeletonModel.Parse(File.ReadAllText(MediaFixtures.PathOf("skeleton/hero.json")), atlas);
    }

    /// <summary>
    /// Clears the start message first, so the static GameData does not go on offering addresses of
    /// servers that are gone; the servers stop last, after the host classes are taken out.
    /// </summary>
    public void Dispose()
    {
        GameManager.GameData = null;
        foreach (var h in _hosts) h.Dispose();
        _ws.Dispose();
        _http.Dispose();
    }
}
