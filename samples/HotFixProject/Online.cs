using System.Text;
using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The sample server's web side, asked for only after its score service answered: a tip of the
/// day over HTTP, other players' latest scores pushed over a WebSocket ("ghosts"), and an
/// animated GIF shown on the menu. Without the server each line says it is offline.
/// </summary>
internal static class Online
{
    /// <summary>
    /// The environment setting with the server's HTTP address (its WebSocket is on the same port);
    /// unset, the port after the score server's, as the sample server lays them out.
    /// </summary>
    public const string Setting = "QPNT_WEB_SERVER";

    private const int GhostsShown = 3;

    private static readonly object SpinKey = new();
    private static readonly List<string> Ghosts = new();
    private static WebSocketClient2? _socket;

    private static string Server => (Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } s ? s : NextToScores()).TrimEnd('/');

    private static string NextToScores()
    {
        if (!Uri.TryCreate(Scores.Server, UriKind.Absolute, out var scores)) return "http://127.0.0.1:50052";
        return new UriBuilder(scores) { Port = scores.Port + 1, Path = "" }.Uri.ToString();
    }

    public static void Start(SceneObject menu)
    {
        Stop();
        // The socket lives on other threads; it goes with the menu (a restart or a reload of the
        // game's code), so that nothing keeps this code domain alive.
        destroyListener.SetListener(menu, Stop);
        AskTip(menu);
        Connect(menu);
        Spin(menu);
    }

    public static void ShowOffline(SceneObject menu)
    {
        Ui.Label(menu, "Safe/Top/Tip", "Tip: offline");
        Ui.Label(menu, "Safe/Top/Ghosts", "Live scores offline");
    }

    /// <summary>Ends the socket and the spinner, so that nothing of the game outlives its menu.</summary>
    private static void Stop()
    {
        _socket?.clear();
        _socket = null;
        Ghosts.Clear();
        da_update.RemoveUpdate(SpinKey);
    }

    private static void AskTip(SceneObject menu)
    {
        Util_Http.GetCall(new Util_Http.HttpReq
        {
            url = Server + "/tip",
            callback = rsp =>
            {
                if (!menu.IsAlive) return;
                var tip = rsp is { code: 200, data: { } body } ? "Tip: " + Encoding.UTF8.GetString(body).Trim() : "Tip: offline";
                Ui.Label(menu, "Safe/Top/Tip", tip);
                Loger.Debug("[game] " + tip);
            },
        });
    }

    private static void Connect(SceneObject menu)
    {
        var socket = new WebSocketClient2();
        _socket = socket;
        socket.OnOnOpen = () => Loger.Debug("[game] ghosts connected");
        socket.OnOnMessage = line =>
        {
            if (!menu.IsAlive) return;
            // Each message is one player's latest score, "name score"; the newest comes first.
            Ghosts.Insert(0, line.Trim());
            if (Ghosts.Count > GhostsShown) Ghosts.RemoveAt(GhostsShown);
            var text = "Live: " + string.Join(" · ", Ghosts);
            Ui.Label(menu, "Safe/Top/Ghosts", text);
            Loger.Debug("[game] " + text);
        };
        socket.OnOnError = error =>
        {
            Loger.Debug("[game] ghosts: " + error);
            if (menu.IsAlive) Ui.Label(menu, "Safe/Top/Ghosts", "Live scores offline");
        };
        socket.OnOnClose = (_, _) => Loger.Debug("[game] ghosts closed");
        Ui.Label(menu, "Safe/Top/Ghosts", "Live: no scores yet");
        socket.connect("ws" + Server["http".Length..] + "/ghosts");
    }

    // The spinner's frames come decoded over several engine frames; each shows for its own delay.
    private static void Spin(SceneObject menu)
    {
        var image = Ui.Get<RawImage>(menu, "Safe/Top/Spinner");
        TextureManage.Instance?.GetGifTextureData(Server + "/spinner.gif", frames =>
        {
            if (frames is not { Count: > 0 } || !image.IsAlive)
            {
                Loger.Debug("[game] spinner not shown");
                return;
            }
            Loger.Debug($"[game] spinner: {frames.Count} frames");
            image.Color = Color.White;
            var index = 0;
            var left = frames[0].Value;
            image.Texture = frames[0].Key;
            // Removed by Stop when the menu goes.
            da_update.doUpdate(SpinKey, dt =>
            {
                left -= dt;
                if (left > 0f) return;
                while (left <= 0f)
                {
                    index = (index + 1) % frames.Count;
                    left += Math.Max(frames[index].Value, 0.02f);
                }
                image.Texture = frames[index].Key;
            });
        });
    }
}
