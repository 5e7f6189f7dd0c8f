using Manager;

namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// The contract game through the real start path: manifest, the resource manager's LoadAsset
/// of "HotFixProject" from "code.ab", the domain and its set-up, then the start call.
/// </summary>
public sealed class ContractGameTests
{
    [Fact]
    public void The_contract_game_starts_through_the_real_path_and_reaches_every_shell_part_it_uses()
    {
        using var host = new CodeHost(throughResourceManager: true);
        host.Engine.ExpectErrors = true; // the host bridge has no host application here
        var managers = new SceneObject("managers");
        var rm = managers.AddComponent<ResourceManager>();
        var gm = managers.AddComponent<GameManager>();
        AssetBundleDownloadInfo.AB_PATH = host.AbRoot + "/";
        try
        {
            rm.InitABManifestData(() => host.Manager.InitCode());
            RunUntil(host, () => host.Manager.isInit && rm.isInit);
            gm.Init();
            host.Engine.Frames(5);
            RunUntil(host, () => Contract(host).Contains("contract: ResourceManager.LoadAsset bytes"));

            var lines = Contract(host);
            Assert.Equal("contract: GameStart 1", lines[0]);
            Assert.DoesNotContain(lines, l => l.Contains(" failed: ", StringComparison.Ordinal));
            foreach (var step in new[]
            {
                "AppConst", "ApplicationManager", "GameManager", "daNative", "da_Parser", "Util_Hex", "Util_Array", "Util_Dict", "List2", "Util_Json",
                "Loger", "da_update", "da_tweener", "da_animationCurve", "da_Vantrel", "destroyListener", "Util_timer", "da_PlayerPrefs", "ResourceManager", "Util",
                "physics", "components", "message", "vectors", "delegates",
            })
                Assert.True(lines.Contains("contract: " + step + " ok"), step + " missing; contract lines:\n" + string.Join("\n", lines));
            // 82 shape rows of types this build has (the game makes 80 shapes: no HTTP reply
            // callback, and rows 30 and 44 share one shape, object).
            Assert.Contains("contract: shapes 80/80", lines);
            Assert.Contains("contract: rows covered 81", lines);
            Assert.Contains("contract: converters 19", lines);
            Assert.Contains("contract: sorted 1,2,3", lines);
            Assert.Contains("contract: clicks 1", lines);
            Assert.Contains("contract: contacts begin,post,pre", lines);
            Assert.Contains("contract: named listener can't find the method: HotFixProject.NamedListener.PreSolve:, paramCount=2", lines);
            Assert.Contains("contract: counter 3", lines);
            Assert.Contains("contract: spinner start", lines);
            Assert.Contains("contract: spinner update", lines);
            Assert.Contains("contract: later ran", lines);
            Assert.Contains("contract: destroyed heard", lines);
        }
        finally
        {
            AssetBundleDownloadInfo.AB_PATH = "";
        }
    }

    private static string[] Contract(CodeHost host) =>
        host.Engine.Lines(LogLevel.Info).Where(l => l.StartsWith("contract: ", StringComparison.Ordinal)).ToArray();

    private static void RunUntil(CodeHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Engine.Frames();
            Thread.Sleep(1);
        }
        Assert.True(done(), "not reached; log:\n" + string.Join("\n", host.Engine.Log.Select(e => e.Level + " " + e.Message)));
    }
}
