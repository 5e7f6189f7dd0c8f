/*
 * Plays the contract game from bundle manifest to final scene and judges it by what it writes to
 * the log. The single test sets up servers, managers and code host, starts the game, then steps
 * frames in RunUntil until the awaited lines are there. After that it has the game finish and
 * takes one snapshot of the lines beginning with "contract: ". AssertEveryListedMemberWasCalled
 * and AssertOutcomes search that snapshot, so they must come after the last wait.
 */
using Manager;
using Qpnt.Shell.Tests.Host;
using Qpnt.Shell.Tests.Permissions;

namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// The contract game through the real start path: manifest, the resource manager's LoadAsset
/// of "HotFixProject" from "code.ab", the domain and its set-up, then the start call. The game
/// calls every shell member of the boundary list and reports each call and its outcome on the
/// log; the servers, host classes and bundles it talks to are real ones of <see cref="ContractStage"/>.
/// </summary>
public sealed class ContractGameTests
{
    [Fact]
    public void The_contract_game_starts_through_the_real_path_and_reaches_every_shell_part_it_uses()
    {
        // Disposal runs in reverse, so the code host goes first and the stage's servers are still
        // up while it shuts down. The stage also has to exist before the start call, because its
        // constructor fills GameManager.GameData.
        using var stage = new ContractStage();
        using var host = new CodeHost(throughResourceManager: true, stage: ContractStage.WriteBundles);
        host.Engine.ExpectErrors = true; // the game logs an error line of its own through Loger.Error
        var managers = new SceneObject("managers");
        var rm = managers.AddComponent<ResourceManager>();
        var gm = managers.AddComponent<GameManager>();
        ContractStage.Place(managers);
        AssetBundleDownloadInfo.AB_PATH = host.AbRoot + "/";
        // Process-wide values the game sets as a game would; later tests expect them as they were.
        var (payHost, region, tz, scene, localGV) = (GrpcClient.pay_host, GrpcClient.head_region, GrpcClient.head_tz, daFramework.sceneLoader.scene_anme, VersionManager.localGV);
        try
        {
            // The code is loaded from the manifest callback, since HotFixProject comes out of a
            // bundle. The wait covers both flags because gm.Init does nothing while the code or
            // the resource manager is not ready, and it is called just once here.
            rm.InitABManifestData(() => host.Manager.InitCode());
            RunUntil(host, () => host.Manager.isInit && rm.isInit);
            gm.Init();
            // The test plays the host here: it waits for the game's permission request and grants
            // it by hand, which leads to the answer "permission audio True" awaited below.
            RunUntil(host, () => PermissionHost.Requests.Count == 1);
            PermissionHost.Requests[0].Callbacks.PermissionGranted(SDK.PMMgr.PM_AUDIO);
            // These answers depend on servers, other threads and later frames, so their order is
            // not fixed; the wait asks for the whole set and, on a timeout, names those not seen.
            var answers = new[]
            {
                "ui Panel", "sprite dot", "text asset bytes", "web text hello", "web sprite 10x6", "version check nothing to update",
                "http get 200 hello", "http post 200 text/plain|posted", "ws connected True state 2", "ws received ping receiving True",
                "ws received pong receiving True", "ws closed", "ws2 open True socket True", "ws2 text text2", "ws2 binary 3", "ws2 closed 1000",
                "rpc reply reply off main True", "worker once", "host message 7", "permission audio True", "input changed typed",
                "input submitted typed", "texture 10x6", "gif frames 4", "list frames 4", "webp frames 2", "number 12 2 1", "scheduler frames",
                "destroyed heard", "kept destroyed", "mask click contract mask",
            };
            RunUntil(host, () => answers.All(a => Contract(host).Contains("contract: saw " + a)), () => answers.Where(a => !Contract(host).Contains("contract: saw " + a)));
            host.Manager.Invoke("HotFixProject.Game", "Finish", null, null);
            RunUntil(host, () => Contract(host).Contains("contract: saw scene active True Arena"));

            var lines = Contract(host);
            Assert.Equal("contract: GameStart 1", lines[0]);
            Assert.DoesNotContain(lines, l => l.Contains(" failed: ", StringComparison.Ordinal));
            // Whole lines are compared, not parts: "contract: Util_Hex ok" cannot stand in for
            // "contract: Util ok".
            foreach (var step in new[]
            {
                "AppConst", "ApplicationManager", "GameManager", "host", "da_Parser", "Util_Hex", "Util_Array", "Util_Dict", "List2", "Util_Json", "Loger", "da_update",
                "da_tweener", "sched", "assets", "Util", "physics", "components", "message", "vectors", "delegates", "shapes", "net", "ui", "media", "atlas",
                "heard", "spine clear", "scene",
            })
                Assert.True(lines.Contains("contract: " + step + " ok"), step + " missing; contract lines:\n" + string.Join("\n", lines));
            AssertEveryListedMemberWasCalled(lines);
            AssertOutcomes(lines);
            Assert.Single(host.Engine.Log, e => e is { Level: LogLevel.Error, Message: "can't find the method: HotFixProject.NamedListener.PreSolve:, paramCount=2" });
            Assert.Contains(RecordingBridge.Sent, m => m is { Key: "contract", Method: "hello", Map: "a=1" });
            Assert.Contains(RecordingBridge.Sent, m => m is { Key: "log", Method: "contract log" });
            Assert.Contains(RecordingBridge.Sent, m => m is { Key: "contract", Method: "direct", Map: "" });
            Assert.Contains(RecordingBridge.Sent, m => m is { Key: "playerprefs", Method: "save" });
            Assert.Contains(RecordingBridge.Sent, m => m is { Key: "sysInfo" });
        }
        finally
        {
            AssetBundleDownloadInfo.AB_PATH = "";
            // Reset comes before the saved values are written back, so they hold at the end
            // whatever Reset does to the same fields.
            GrpcClient.Reset();
            (GrpcClient.pay_host, GrpcClient.head_region, GrpcClient.head_tz, daFramework.sceneLoader.scene_anme, VersionManager.localGV) = (payHost, region, tz, scene, localGV);
        }
    }

    private static void AssertEveryListedMemberWasCalled(string[] lines)
    {
        // Classes the resolver reports as absent from the shell assembly are left out, as the game
        // has nothing to call there. For the others the text before the first colon is the member
        // name, so entries differing only after the colon fall together into one "Class.Member" in
        // Distinct, and one hit covers them.
        BoundMemberCheck.Resolve(typeof(AppConst).Assembly, ShellBoundMembers.Classes, out var absent);
        var missing = ShellBoundMembers.Classes.Where(c => !absent.Contains(c))
            .SelectMany(c => c.Members.Select(m => c.Name + "." + m.Split(':')[0]))
            .Distinct()
            .Where(hit => !lines.Contains("contract: hit " + hit))
            .ToArray();
        Assert.True(missing.Length == 0, "listed shell members the game did not call:\n" + string.Join("\n", missing));
    }

    private static void AssertOutcomes(string[] lines)
    {
        // The keyboard line is computed from the stage's constants: with 1000 visible and 100 for
        // the input box, the game must report Screen.Height minus 1100.
        foreach (var seen in new[]
        {
            "running time ANDROID", "prefs music 1", "prefs 1 1.5 v True", "prefs after delete False", "permission at once False False",
            $"keyboard height {Screen.Height - ContractStage.InputBoxHeight - ContractStage.KeyboardVisible}",
            "layer contract layer 3", "typed 5 he", "touch down,begin,move 10,up 10,pUp,exit screen True", "text width True limited True",
            "curve 1 True", "curve function 2", "event contract one", "destroy event set True", "music tap 0.5", "music stopped True",
            "spine cleared contract hero", "scene bundle Arena", "animator contract door open 2 then 0 False",
        })
            Assert.True(lines.Contains("contract: saw " + seen), seen + " not seen; contract lines:\n" + string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("contract: saw permission listener ", StringComparison.Ordinal));
        Assert.DoesNotContain("contract: saw cleared later ran", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("contract: saw ws2 error", StringComparison.Ordinal));
        // 83 shape rows; the game makes 82 shapes, as rows 30 and 44 share one shape, object.
        Assert.Contains("contract: shapes 82/82", lines);
        // The table's 48 action rows and 35 function rows make these 83; with the 19 converter
        // rows checked below that is the full 102.
        Assert.Contains("contract: rows covered 83", lines);
        Assert.Contains("contract: shapes called by host operations 82/82", lines);
        Assert.Contains("contract: converters 19", lines);
        Assert.Contains("contract: sorted 1,2,3", lines);
        Assert.Contains("contract: clicks 1", lines);
        Assert.Contains("contract: contacts begin,post,pre", lines);
        // The missing PreSolve is logged by the shell once; the world's steps go on.
        Assert.Contains("contract: named listener stepped", lines);
        Assert.Contains("contract: counter 3", lines);
        Assert.Contains("contract: spinner start", lines);
        Assert.Contains("contract: spinner update", lines);
        Assert.Contains("contract: later ran", lines);
    }

    private static string[] Contract(CodeHost host) =>
        host.Engine.Lines(LogLevel.Info).Where(l => l.StartsWith("contract: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Steps frames until the condition holds or 20 seconds of real time are over, then evaluates
    /// it once more for the verdict. The condition may run many times, so it must have no side
    /// effects. The failure text is built even when the check passes, so missing has to work then
    /// as well. The short sleep gives server and worker threads time to answer.
    /// </summary>
    private static void RunUntil(CodeHost host, Func<bool> done, Func<IEnumerable<string>>? missing = null)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Engine.Frames();
            Thread.Sleep(1);
        }
        Assert.True(done(), (missing is null ? "not reached" : "not seen: " + string.Join(", ", missing())) + "; log:\n"
            + string.Join("\n", host.Engine.Log.Where(e => e.Level != LogLevel.Info || e.Message.StartsWith("contract: ", StringComparison.Ordinal))
                .Select(e => e.Level + " " + e.Message)));
    }
}
