using System.Globalization;
using System.Text;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>Makes and installs the host application a run asked for (--host), before the start scene loads.</summary>
internal static class HostSetup
{
    /// <summary>The keyboard's share of the screen height when QPNT_KEYBOARD_HEIGHT does not say.</summary>
    private const float DefaultKeyboardHeight = 0.4f;

    // prefs: the desktop host's preference store, already opening (null: open it now).
    public static IShellHost Install(RunOptions options, EngineSettings settings, string? gameDir, EntranceNames names, bool window,
        Task<HostPrefsStore>? prefs = null)
    {
        var game = new GameChannel(names.Bridge);
        var permissions = new PermissionAnswers(new PermissionSettings(Environment.GetEnvironmentVariable), window ? new WindowPermissionPrompt() : new HeadlessPermissionPrompt());
        DesktopPermission.Install(permissions);
        IShellHost host;
        if (options.Host == "stdio")
        {
            var output = options.StdioOutput ?? ClaimStandardOutput();
            var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false));
            var stdio = new StdioHost(output, input, game, Application.Quit, settings.Limits.HostLineBytes);
            stdio.Start();
            host = stdio;
        }
        else
        {
            var facts = new HostFacts
            {
                GameDir = gameDir,
                ScreenWidth = settings.ScreenWidth,
                ScreenHeight = settings.ScreenHeight,
                SafeArea = settings.SafeArea,
            };
            ITextEntry entry = window ? new WindowTextEntry(game, KeyboardHeight()) : new HeadlessTextEntry();
            host = new DesktopHost(game, prefs ?? HostPrefsStore.OpenInBackground(settings.PersistentDataPath), facts,
                permissions, entry, new GrpcRelay(PlainTextOnLoopback()));
        }
        NativeBridge.Install(host);
        return host;
    }

    /// <summary>Standard output for the stdio host's messages alone: from here on the log goes to standard error.</summary>
    public static TextWriter ClaimStandardOutput()
    {
        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
        Console.SetOut(Console.Error);
        return output;
    }

    /// <summary>QPNT_GRPC_PLAINTEXT_LOOPBACK=1 lets relayed calls to a loopback gateway go without TLS (the sample server).</summary>
    private static bool PlainTextOnLoopback() => Environment.GetEnvironmentVariable("QPNT_GRPC_PLAINTEXT_LOOPBACK") is "1" or "true";

    private static float KeyboardHeight()
    {
        var text = Environment.GetEnvironmentVariable("QPNT_KEYBOARD_HEIGHT");
        if (string.IsNullOrEmpty(text)) return DefaultKeyboardHeight;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var share) && share is > 0 and < 1) return share;
        throw new SettingsException("keyboard height", text, "a share of the screen height between 0 and 1, such as 0.4", "QPNT_KEYBOARD_HEIGHT");
    }
}
