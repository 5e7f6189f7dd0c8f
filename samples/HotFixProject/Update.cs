using System.Globalization;
using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The resource update from an update server (a tree laid out by `qpnt bundle publish`), run by
/// the loading screen when QPNT_UPDATE_SERVER (the server's base address) and
/// QPNT_UPDATE_VERSION (the server version to update to) are both set; unset, no update runs.
/// The packaged bundle set must be the shell's packaged content (QPNT_STREAMING_DIR holding ab/),
/// since that is what the update compares with. Updated bundles land in the data folder and are
/// used for everything loaded after the update.
/// </summary>
internal static class Update
{
    public const string ServerSetting = "QPNT_UPDATE_SERVER";
    public const string VersionSetting = "QPNT_UPDATE_VERSION";

    // The local check never answers when a version file cannot be read (its error is logged):
    // the game goes on without the update after this many seconds. Real seconds, as reading the
    // files takes real time however fast frames run.
    private const double LocalCheckLimit = 10;

    private static readonly object Key = new();

    public static bool Configured =>
        Environment.GetEnvironmentVariable(ServerSetting) is { Length: > 0 } || Environment.GetEnvironmentVariable(VersionSetting) is { Length: > 0 };

    /// <summary>Runs the local check, then the update; <paramref name="progress"/> gets 0..1, <paramref name="done"/> follows in every case.</summary>
    public static void Run(Action<float> progress, Action done)
    {
        var server = Environment.GetEnvironmentVariable(ServerSetting) ?? "";
        var versionText = Environment.GetEnvironmentVariable(VersionSetting) ?? "";
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || !long.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            Loger.Warning($"[game] no update: {ServerSetting} must be an http(s) address and {VersionSetting} a server version number (got '{server}', '{versionText}')");
            done();
            return;
        }
        var packaged = AppConst.StreamingAssetsABPath + VersionManager.CONF_FILE_NAME;
        if (!File.Exists(packaged))
        {
            Loger.Warning($"[game] no update: the packaged set has no {packaged} (set QPNT_STREAMING_DIR to the folder holding the game's ab/)");
            done();
            return;
        }

        var bundleRoot = AssetBundleDownloadInfo.AB_PATH;
        var finished = false;
        void Finish(string line)
        {
            if (finished) return;
            finished = true;
            da_update.RemoveUpdate(Key);
            Loger.Debug("[game] " + line);
            done();
        }
        void Limit()
        {
            var until = Time.RealtimeSinceStart + LocalCheckLimit;
            da_update.doUpdate(Key, _ =>
            {
                if (Time.RealtimeSinceStart < until) return;
                // The stalled check had cleared the bundle root; the bundles in force before stay.
                AssetBundleDownloadInfo.AB_PATH = bundleRoot;
                Finish("update skipped: the local version files could not be read");
            });
        }
        Limit();

        var hot = server.EndsWith('/') ? server : server + "/";
        if (!hot.EndsWith("/Hot/", StringComparison.Ordinal)) hot += "Hot/";
        VersionManager.hot_url = hot;
        Loger.Debug($"[game] update from {hot} to server version {version}");
        VersionManager.LoadLocalConf(() =>
        {
            if (finished) return;
            da_update.RemoveUpdate(Key);
            VersionManager.OnServerVersion(null, version.ToString(CultureInfo.InvariantCulture), report =>
            {
                switch (report)
                {
                    case { Count: 2 }:
                        progress(report[1] > 0f ? report[0] / report[1] : 1f);
                        break;
                    case { Count: 1 }:
                        progress(1f);
                        // The local check again puts the updated set in force for the loads that follow.
                        Limit();
                        VersionManager.LoadLocalConf(() => Finish($"update finished: server version {version} in force"));
                        break;
                    case null:
                        Finish("update: nothing to update");
                        break;
                    default:
                        Finish("update failed; the bundles in force stay (see the lines above)");
                        break;
                }
            });
        });
    }
}
