using System.Collections;
using System.Globalization;
using System.Text;
using Qpnt.Engine;

namespace Manager;

// Signed updates: the server's list is taken only once its signatures and sidecar check out.
public sealed partial class VersionManager
{
    /// <summary>
    /// Fetches files.txt, files.sha256 and their signatures together, then hands files.txt on as
    /// an unsigned one would be, or refuses it with one error line: nothing is downloaded.
    /// </summary>
    private IEnumerator _LoadSignedServerConf(string folder, Action<string?, string?> accepted)
    {
        var options = ListOptions();
        var requests = SignedListFiles.Select(n => WebRequest.Get(folder + n, options)).ToArray();
        // Only those still on their way: each wait costs a frame even for an answer already in.
        foreach (var r in requests)
            if (!r.IsDone) yield return r;
        byte[]? Body(int i) => requests[i].Succeeded ? requests[i].Bytes ?? Array.Empty<byte>() : null;
        var trust = UpdateTrust.InForce;
        string? problem;
        UpdateSidecar? sidecar = null;
        if (UpdateTrust.Problem is { } broken) problem = broken;
        else if (!requests[0].Succeeded) problem = "files.txt could not be fetched: " + requests[0].Error;
        // Absent (404) is refused below as unsigned; any other failure is said as it is.
        else if (Enumerable.Range(1, requests.Length - 1).FirstOrDefault(i => !requests[i].Succeeded && requests[i].StatusCode != 404) is var i and > 0)
            problem = SignedListFiles[i] + " could not be fetched: " + requests[i].Error;
        else
        {
            var expected = new SignedListCheck.Expected(trust!.Game, GameManager.TEST ? "TEST" : "MAIN", "ANDROID", PVersion, serverGV);
            problem = SignedListCheck.Problem(trust, new SignedListCheck.Fetched(Body(0), Body(1), Body(2), Body(3)), expected, out sidecar);
        }
        if (problem is not null)
        {
            _Refuse(folder + CONF_FILE_NAME, problem);
            yield break;
        }
        UpdateTrust.Pending = sidecar;
        accepted(null, Encoding.UTF8.GetString(requests[0].Bytes!));
    }

    // What a signed update's check fetches, in this order.
    private static readonly string[] SignedListFiles =
        [CONF_FILE_NAME, CONF_FILE_NAME + UpdateSidecar.SignatureExtension, UpdateSidecar.FileName, UpdateSidecar.FileName + UpdateSidecar.SignatureExtension];

    /// <summary>
    /// Sends the GETs of a server version's files.txt now (with <paramref name="signed"/>, also of
    /// its signature, files.sha256 and that one's signature), for the update run to take over
    /// when it asks for them (<see cref="WebRequest.Prefetch"/>): a host that knows the server
    /// version before the local check lets the first request of the process overlap it. Any thread.
    /// </summary>
    /// <param name="hot">The update base address, as <see cref="hot_url"/> will be set.</param>
    /// <param name="test">Whether the run uses the test tree, as <see cref="GameManager.TEST"/> will be set.</param>
    /// <param name="serverVersion">The server version the run will ask for.</param>
    /// <param name="signed">Whether the packaged set trusts keys, so that the run fetches the signatures too.</param>
    public static void PrefetchServerFiles(string hot, bool test, long serverVersion, bool signed)
    {
        var folder = ServerFolder(hot, test) + serverVersion + "/";
        if (!signed) WebRequest.Prefetch(folder + CONF_FILE_NAME);
        else foreach (var name in SignedListFiles) WebRequest.Prefetch(folder + name);
    }

    // One error line, the failure report, and nothing else: the device set stays as it is.
    private static void _Refuse(string url, string problem)
    {
        Loger.Error("update refused (" + url + "): " + problem);
        UpdateTrust.Pending = null;
        UpdateProgress?.Invoke(new List<float>());
    }

    /// <summary>An older version than the one in force is never taken, signed or not.</summary>
    private static string? DowngradeProblem(VersionFile server)
    {
        if (_localConf is null) return null;
        var styles = NumberStyles.None;
        if (long.TryParse(server.fVersion, styles, CultureInfo.InvariantCulture, out var s)
            && long.TryParse(_localConf.fVersion, styles, CultureInfo.InvariantCulture, out var l) && s < l)
            return $"its version {s} is older than version {l} in force (no downgrade)";
        return null;
    }

    /// <summary>
    /// A bundle of the updated set failed its signed SHA-256 as it was read: from the next start
    /// the packaged set is in force and the update is downloaded again. The device list goes and
    /// the run marker stays, so the next local check empties the updated root before anything is read.
    /// </summary>
    internal static void DistrustUpdatedSet()
    {
        var root = UpdatedRoot();
        try
        {
            lock (SettleGate)
            {
                _runGeneration++;
                ConsistentRoots.Remove(root);
                UnflushedRoots.Add(root);
                WriteAtomically(root + RUN_MARKER, PVersion + "\n");
                File.Delete(root + CONF_FILE_NAME);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error("could not drop the updated set in " + root + ": " + e.Message);
        }
    }
}
