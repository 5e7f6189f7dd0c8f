/*
 * Checks that static and long-lived shell objects let go of game code when its domain is disposed.
 * RegisterAndDispose, ReceiveAndDispose and ListenAndDispose each build a domain, hand a shell
 * holder a game delegate or object, dispose the domain and return a weak reference to the game
 * assembly. The tests then run frames and collect garbage until that reference is dead; a delegate
 * left behind keeps it alive and fails the case. A further test checks that clearing out the
 * game's entries leaves the shell's own scheduler entries in place and in order.
 */
using System.Runtime.CompilerServices;
using daFramework;
using Google.Protobuf;
using Manager;
using Qpnt.Engine;
using Qpnt.Shell.Tests.Net;
using SDK;

namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// Shell registries outlive domains. Each case hands one of them game code of a domain (a
/// callback of the contract game, or a game object as owner key), disposes the domain without
/// the game taking anything back, and requires the domain's load context to be collected.
/// </summary>
public sealed class DomainReleaseTests
{
    private const string RelayMethod = "release.Relay";

    /// <summary>
    /// Every name needs a case in the switch of RegisterAndDispose, which throws for an unknown
    /// one, so a name added only here fails instead of passing without a check.
    /// </summary>
    public static TheoryData<string> Holders => new()
    {
        "per-frame", "per-frame key", "interval", "delayed", "quit", "tweener", "tweener key", "tweener curve",
        "pooled tweener curve", "native listener", "vantrel listener", "permission listener", "permission key",
        "relayed rpc", "queued rpc", "input listener", "bundle request", "asset request", "scene load", "emoji table", "update progress",
        "scene loaded handler", "scene unloaded handler", "active scene handler",
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_disposed_domain_is_collected_though_a_holder_had_its_code(string holder)
    {
        using var engine = new ShellEngine();
        // The relayed call goes on without the game's callback and fails as it would anyway: there
        // is no host application to relay to.
        engine.ExpectErrors = holder is "relayed rpc";
        // A bundle request is answered (and let go) in the next frame, so it is held only while no frame runs.
        var frames = holder is "bundle request" or "asset request" ? 0 : 3;
        // Both components must exist before RegisterAndDispose, which reaches them through their
        // static instances.
        var input = new SceneObject("input").AddComponent<InputManage>();
        new SceneObject("resources").AddComponent<ResourceManager>();
        try
        {
            var weak = RegisterAndDispose(holder);
            // The holders run on: nothing of the domain may be called or re-stored meanwhile.
            engine.Frames(frames);
            // Unloading finishes only after the garbage collector has found that nothing refers to
            // the context any more, and finalizers can free objects for the next pass, so one
            // collection may not be enough. The loop stops once the target is dead; 50 rounds is
            // the limit before the case counts as a leak.
            for (var i = 0; weak.IsAlive && i < 50; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(weak.IsAlive, $"the disposed domain's load context is still alive ({holder})");
        }
        finally
        {
            // This state is static and could carry a case's queued or relayed call into the next
            // test.
            GrpcClientJava.Reset();
            GrpcClient.Reset();
            input.InputListionList.Clear();
        }
    }

    [Fact]
    public void A_disposed_domain_is_collected_though_the_open_socket_had_its_receiver()
    {
        using var server = new WsServer();
        using var engine = new ShellEngine();
        var connected = false;
        WebSocketClient.Connect(server.Url("echo"), ok => connected = ok);
        engine.FramesUntil(() => connected, "the connection");
        try
        {
            var weak = ReceiveAndDispose();
            engine.Frames(3);
            for (var i = 0; weak.IsAlive && i < 50; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(weak.IsAlive, "the disposed domain's load context is still alive (socket receiver)");
            // The receiver must not be dropped by ending the loop: the connection belongs to the
            // shell and outlives the domain.
            Assert.True(WebSocketClient.IsRecevice, "the receive loop should go on for the next receiver");
        }
        finally
        {
            // WebSocketClient is static, so its connection would outlive the test; the frames
            // after Clear run while the engine is still there.
            WebSocketClient.Clear();
            engine.Frames(3);
        }
    }

    [Fact]
    public void A_disposed_domain_is_collected_and_its_event_socket_closed()
    {
        using var server = new WsServer();
        using var engine = new ShellEngine();
        // The client belongs to the test and is used again in the last assert, so it stays
        // reachable during the collections. A game callback left on it would therefore keep the
        // domain alive.
        var client = new WebSocketClient2();
        var weak = ListenAndDispose(client, server.Url("echo"), engine);
        // The socket closes over later frames, not within the domain's Dispose call as far as the
        // test assumes, so this is awaited before the memory check.
        engine.FramesUntil(() => !client.IsOpen && client.socket is null, "the socket to close");
        for (var i = 0; weak.IsAlive && i < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the disposed domain's load context is still alive (event socket)");
        Assert.Null(client.OnOnMessage);
    }

    /// <summary>
    /// The open handler is the test's own and captures just the flag, so the message handler is
    /// what ties the client to the domain. Not inlined, since domain and shapes must not live on in
    /// the caller's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ListenAndDispose(WebSocketClient2 client, string url, ShellEngine engine)
    {
        var domain = NewDomain(out var shapes);
        var opened = false;
        client.OnOnOpen = () => opened = true;
        client.OnOnMessage = Shape<Action<string>>(shapes);
        client.connect(url);
        engine.FramesUntil(() => opened, "the connection");
        var weak = new WeakReference(domain.Assemblies[0]);
        domain.Dispose();
        return weak;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ReceiveAndDispose()
    {
        var domain = NewDomain(out var shapes);
        WebSocketClient.ReceviceMsg(Shape<Action<byte[]>>(shapes));
        var weak = new WeakReference(domain.Assemblies[0]);
        domain.Dispose();
        return weak;
    }

    [Fact]
    public void The_scheduler_keeps_the_shells_own_registrations_in_their_order()
    {
        using var engine = new ShellEngine();
        var calls = new List<string>();
        var domain = NewDomain(out var shapes);
        var gameFrame = Shape<Action<float>>(shapes);
        da_update.doUpdate("a", _ => calls.Add("frame a"));
        da_update.doUpdate("game", gameFrame);
        da_update.doUpdate("b", _ => calls.Add("frame b"));
        da_update.doLater("a", () => calls.Add("later a"), 0.5f);
        da_update.doLater("game", GameAction(domain), 0.5f);
        da_update.doLater("b", () => calls.Add("later b"), 0.5f);
        da_update.doLater("c", () => calls.Add("later c"), 0.25f);
        var t = da_update.Tweener("a", v => calls.Add("tween " + v), 1f, 0f, null)!;
        domain.Dispose();

        engine.Frames(2); // 0.25 s each
        // Frame one brings the one-second tween to 0.25 and makes c due, although it was
        // registered last; frame two brings 0.5 and makes a and b due. The game's frame and
        // delayed callbacks, registered between a and b, are gone without disturbing their
        // neighbours.
        Assert.Equal(new[] { "tween 0.25", "frame a", "frame b", "later c", "tween 0.5", "frame a", "frame b", "later a", "later b" }, calls);
        // A tweener back in the pool has no curve left: its value is the plain progress again.
        t.SetCuve(v => v * 10f);
        da_update.RemoveTweener("a", t);
        // With the curve still set, progress 0.5 would read 0.5 * 10 = 5.
        Assert.Equal(0.5f, t.TweenValue);
    }

    // Out of line, so that no local of the caller roots the domain.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RegisterAndDispose(string holder)
    {
        var domain = NewDomain(out var shapes);
        // Serves as owner key in the key cases: an object of a game type keeps the domain alive
        // just as a callback does.
        var game = Activator.CreateInstance(domain.GetType("HotFixProject.Rank")!)!;
        // A converted curve has a shell delegate type but still wraps the game's function, so
        // holding it holds the domain.
        da_delegate_ff Curve() => domain.Delegates.ConvertTo<da_delegate_ff>(Shape<Func<float, float>>(shapes));
        switch (holder)
        {
            case "per-frame":
                da_update.doUpdate("release", Shape<Action<float>>(shapes));
                break;
            case "per-frame key":
                // The callback is the test's own and empty, so the key alone leads into the
                // domain.
                da_update.doUpdate(game, _ => { });
                break;
            case "interval":
                da_update.doInterval("release", Shape<Action<int>>(shapes), 0.25f, 0);
                break;
            case "delayed":
                // Frames last 0.25 s, so the three that run reach 0.75 s of the 1000 and the
                // callback does not come due.
                da_update.doLater("release", GameAction(domain), 1000f);
                break;
            case "quit":
                da_update.doApplicationQuit("release", GameAction(domain));
                break;
            case "tweener":
                da_update.Tweener("release", Shape<Action<float>>(shapes), 1000f, 0f, null);
                break;
            case "tweener key":
                da_update.Tweener(game, null, 1000f, 0f, null);
                break;
            case "tweener curve":
                da_update.Tweener("release", null, 1000f, 0f, null)!.SetCuve(Curve());
                break;
            case "pooled tweener curve":
                // Removed before the domain goes: the tweener is then back in the pool, which
                // outlives the domain, so its curve must not stay with it.
                var pooled = da_update.Tweener("release", null, 1000f, 0f, null)!;
                pooled.SetCuve(Curve());
                da_update.RemoveTweener("release", pooled);
                break;
            case "native listener":
                daNative.AddListener("release", Shape<Action<JsonValue>>(shapes));
                break;
            case "vantrel listener":
                da_Vantrel.AddListener("release", "Custom", Shape<Action<da_Vantrel>>(shapes));
                break;
            case "permission listener":
                PMMgr.AddPmListener("release", Shape<Action<string>>(shapes));
                break;
            case "permission key":
                PMMgr.AddPmListener(game, _ => { });
                break;
            case "relayed rpc":
                GrpcClientJava.GrpcToNative(RelayMethod, "", Shape<Action<string>>(shapes));
                break;
            case "queued rpc":
                // No worker runs (the client was not started), so the call stays queued.
                GrpcClient.Add(domain.Delegates.ConvertTo<da_delegate_IMessage>(Shape<Func<IMessage>>(shapes)), Shape<Action<IMessage>>(shapes)!);
                break;
            case "input listener":
                InputManage.instance!.Add(Shape<Action<int>>(shapes));
                break;
            case "bundle request":
                // No frame runs before the domain goes, so the request is still pending.
                ResourceManager.Instance!.AsyncLoadAssetBundle("release", Shape<Action<object, string>>(shapes)!);
                break;
            case "asset request":
                ResourceManager.Instance!.LoadAsset("release", "thing", Shape<Action<TextAsset>>(shapes)!);
                break;
            case "scene load":
                // Kept after the switch, as LoadScene leaves it.
                sceneLoader.onFinsh = Shape<Action<bool>>(shapes);
                break;
            case "emoji table":
                EmojiText.EmojiResource = Shape<Func<string>>(shapes);
                break;
            case "update progress":
                VersionManager.UpdateProgress = Shape<Action<List<float>>>(shapes)!;
                break;
            case "scene loaded handler":
                // The game attaches its own handler here, so the test never holds the delegate
                // itself; the argument picks the event.
                domain.Invoke("HotFixProject.SceneWatch", "Attach", null, "loaded");
                break;
            case "scene unloaded handler":
                domain.Invoke("HotFixProject.SceneWatch", "Attach", null, "unloaded");
                break;
            case "active scene handler":
                domain.Invoke("HotFixProject.SceneWatch", "Attach", null, "active");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(holder), holder, "no such holder");
        }
        // Taken while the domain still lists its assembly. A weak reference does not keep its
        // target alive, so the check does not disturb what it measures.
        var weak = new WeakReference(domain.Assemblies[0]);
        domain.Dispose();
        return weak;
    }

    /// <summary>A domain with the contract game and the contract's delegate table; <paramref name="shapes"/> holds one game callback per shape.</summary>
    private static HotfixDomain NewDomain(out Delegate[] shapes)
    {
        var domain = new HotfixDomain();
        // Each call loads the game bytes anew, so each domain has its own copy of the game's types
        // and statics.
        domain.LoadAssembly(new MemoryStream(CodeHost.GameBytes));
        DelegateTable.Register(domain.Delegates);
        shapes = (Delegate[])domain.Invoke("HotFixProject.Shapes", "All", null)!;
        return domain;
    }

    /// <summary>
    /// OfType also accepts delegates that fit by variance, such as an Action of object for an
    /// Action of string, so the exact type is compared. First throws if the game has no such shape.
    /// </summary>
    private static T Shape<T>(Delegate[] shapes) where T : Delegate => shapes.OfType<T>().First(d => d.GetType() == typeof(T));

    // A parameterless game method (never called here: the cases keep it from coming due).
    private static Action GameAction(HotfixDomain domain) =>
        domain.GetType("HotFixProject.Game")!.GetMethod("ListenToPause")!.CreateDelegate<Action>();
}
