using System.Globalization;
using daFramework;
using Google.Protobuf;
using Manager;
using Qpnt.Engine;
using Qpnt.Shell;

/// <summary>
/// The RPC queue. Game code hands over a producer (which performs one blocking call with its
/// own transport and returns the reply) and a result callback; the worker thread runs the
/// producers one per pass in the order added, and the replies reach their callbacks on the main
/// thread, in completion order. Also holds the gateway address and the request headers.
/// </summary>
/// <remarks>
/// Settings and headers are plain fields replaced whole: a producer on the worker sees either
/// the old or the new value. <see cref="head_token"/> is a secret: it goes to the host and the
/// gateway only and is never logged.
/// </remarks>
public sealed class GrpcClient
{
    private static readonly GrpcClient ins = new();

    private readonly Queue<grpc_req> grpc_queue = new();
    private List<grpc_req> grpc_finish = new();

    // Queued and finished calls of a replaced domain would keep it loaded; they are dropped
    // (a call the worker is running at that moment is let go when it is delivered).
    static GrpcClient() => HotfixDomain.Disposing += domain =>
    {
        bool Owned(grpc_req r) => domain.Owns(r.action) || domain.Owns(r.result);
        lock (ins.grpc_queue)
        {
            var kept = ins.grpc_queue.Where(r => !Owned(r)).ToArray();
            ins.grpc_queue.Clear();
            foreach (var r in kept) ins.grpc_queue.Enqueue(r);
            ins.grpc_finish.RemoveAll(Owned);
        }
    };

    /// <summary>Gateway host chosen by game code; empty selects the stored test server or the default.</summary>
    public static string IP = "";
    /// <summary>The gateway port used with <see cref="IP"/>; ignored while <see cref="IP"/> is empty. 0 at start.</summary>
    public static int Port;
    /// <summary>The default gateway host, used when <see cref="IP"/> is empty and no test server is stored; starts as the configured gateway host.</summary>
    public static string def_IP = NetSettings.GatewayHost;
    /// <summary>The port used with <see cref="def_IP"/>; 443 by default.</summary>
    public static int def_Port = 443;

    /// <summary>Held for game code's payment calls; the shell never reads it.</summary>
    public static string pay_host = "";

    /// <summary>Header "region": the player's region; empty until the host's "sysInfo" reply gives its "local".</summary>
    public static string head_region = "";
    /// <summary>Header "os": the device's name, set by <see cref="Init"/>.</summary>
    public static string head_os = "";
    /// <summary>Header "Uid": the signed-in player's id; 0 until game code sets it.</summary>
    public static long head_uid;
    /// <summary>Header "tz": the time zone as the host gives it in "sysInfo" ("timeZone"); "8" until then.</summary>
    public static string head_tz = "8";
    /// <summary>Header "did": the device id, set by <see cref="Init"/>.</summary>
    public static string head_did = "";
    /// <summary>Header "lang": the device language, set by <see cref="Init"/>.</summary>
    public static string head_lang = "";

    /// <summary>The player's sign-in token; never logged.</summary>
    public static string head_token = "";
    /// <summary>Header "appsflyer-id": the attribution id; empty until game code sets it.</summary>
    public static string head_appsflyerid = "";
    /// <summary>Header "version": the game's version text; empty until game code sets it.</summary>
    public static string head_version = "";
    /// <summary>Header "pkg": the host application's package identifier; starts as the configured one.</summary>
    public static string head_pkg = NetSettings.PackageIdentifier;
    /// <summary>Header "idfa": the advertising id; empty until game code sets it.</summary>
    public static string head_idfa = "";

    private GrpcClient()
    {
    }

    /// <summary>
    /// Call once on the main thread before the first RPC, with the scheduler running: reads the
    /// device facts, asks the host for "sysInfo", starts the worker and the hand-back.
    /// </summary>
    public static void Init()
    {
        head_os = Device.Name;
        head_did = Device.Id;
        head_lang = Device.Language;
        daNative.AddListener("sysInfo", OnSysInfo);
        daNative.SendToNative("sysInfo", "", null);
        GrpcClientThread.instance.doThread(ins, thread_update);
        da_update.doUpdate(ins, check_finish, false);
    }

    /// <summary>Queues a call; returns at once. Callable from any thread.</summary>
    /// <param name="action">Makes one blocking call with its own transport and returns the reply; runs on the worker thread. One that throws drops its request (the error is logged) and <paramref name="result"/> is never called.</param>
    /// <param name="result">Gets what <paramref name="action"/> returned, on the main thread.</param>
    public static void Add(da_delegate_IMessage action, Action<IMessage?> result)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(result);
        var req = new grpc_req(action, result);
        lock (ins.grpc_queue) ins.grpc_queue.Enqueue(req);
    }

    /// <summary>The gateway as "host:port": game code's choice, else the stored test server on a test build, else the default.</summary>
    public static string URL
    {
        get
        {
            if (IP != "") return IP + ":" + Port.ToString(CultureInfo.InvariantCulture);
            if (GameManager.TEST && Preferences.HasKey("SelectIP")) return Preferences.GetString("SelectIP");
            return def_IP + ":" + def_Port.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The eleven request headers, in the order the host and gateway expect them.</summary>
    public static Dictionary<string, string> grpcHeadJava => new()
    {
        ["region"] = head_region,
        ["os"] = head_os,
        ["Uid"] = head_uid.ToString(CultureInfo.InvariantCulture),
        ["tz"] = head_tz,
        ["did"] = head_did,
        ["lang"] = head_lang,
        ["x-auth-token"] = head_token,
        ["appsflyer-id"] = head_appsflyerid,
        ["version"] = head_version,
        ["pkg"] = head_pkg,
        ["idfa"] = head_idfa,
    };

    /// <summary>The worker action: runs the oldest queued producer, at most one per pass.</summary>
    public static void thread_update()
    {
        grpc_req? req;
        lock (ins.grpc_queue)
            if (!ins.grpc_queue.TryDequeue(out req)) return;
        // A producer that throws drops its request; the worker logs it and goes on.
        req.message = req.action();
        lock (ins.grpc_queue) ins.grpc_finish.Add(req);
    }

    /// <summary>The main-thread hand-back: delivers every finished request, in completion order.</summary>
    public static void check_finish(float dt)
    {
        List<grpc_req> finished;
        lock (ins.grpc_queue)
        {
            if (ins.grpc_finish.Count == 0) return;
            finished = ins.grpc_finish;
            ins.grpc_finish = new List<grpc_req>();
        }
        var delivered = 0;
        try
        {
            for (; delivered < finished.Count; delivered++) finished[delivered].result(finished[delivered].message);
        }
        finally
        {
            // A callback that throws ends this frame's hand-back, but the replies after it are
            // not lost: they go back to the front, to be delivered next frame in the same order.
            if (delivered < finished.Count)
                lock (ins.grpc_queue) ins.grpc_finish.InsertRange(0, finished.Skip(delivered + 1));
        }
    }

    private static void OnSysInfo(JsonValue message)
    {
        head_region = Text(message, "local", head_region);
        head_tz = Text(message, "timeZone", head_tz);
        Loger.Debug("head_region:" + head_region);
        Loger.Debug("head_tz:" + head_tz);
    }

    private static string Text(JsonValue message, string name, string fallback) =>
        message.TryGetValue(name, out var v) && !v.IsNull ? v.ToString() : fallback;

    /// <summary>Back to the state of a fresh process, for tests: queues emptied, worker action and hand-back removed, defaults restored.</summary>
    internal static void Reset()
    {
        GrpcClientThread.instance.removeThread(ins);
        lock (ins.grpc_queue)
        {
            ins.grpc_queue.Clear();
            ins.grpc_finish.Clear();
        }
        if (da_update.ins is not null) da_update.RemoveUpdate(ins);
        IP = pay_host = head_region = head_os = head_did = head_lang = head_token = head_appsflyerid = head_version = head_idfa = "";
        Port = 0;
        head_uid = 0;
        head_tz = "8";
        def_IP = NetSettings.GatewayHost;
        def_Port = 443;
        head_pkg = NetSettings.PackageIdentifier;
    }
}
