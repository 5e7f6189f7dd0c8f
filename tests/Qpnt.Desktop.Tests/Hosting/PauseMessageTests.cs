/*
 * Tests the pause path in two steps: StdioHost.PauseOf alone on single lines, then a running host
 * whose input lines must reach ApplicationManager.PauseEvent and the log in order. The second test
 * needs an engine with an ApplicationManager component, and frames must run while the host reads.
 */
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// A stdio host sends the host's own background and foreground changes: the game is told through
/// <c>ApplicationManager.PauseEvent</c> with the shell's log line, as on a phone.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PauseMessageTests
{
    /// <summary>
    /// Null means the line is no pause message. The key matches in either case shown, and a key
    /// that is a number gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"key":"application","method":"pause"}""", true)]
    [InlineData("""{"key":"Application","method":"resume"}""", false)]
    [InlineData("""{"key":"application","method":"sleep"}""", null)]
    [InlineData("""{"key":"gamemgr","method":"pause"}""", null)]
    [InlineData("""{"key":5,"method":"pause"}""", null)]
    public void Pause_and_resume_are_the_host_s_application_messages(string line, bool? paused) =>
        Assert.Equal(paused, StdioHost.PauseOf(line));

    [Fact]
    public void Lines_from_the_host_pause_and_resume_the_game_with_the_log_line()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e)
        {
            lock (lines) lines.Add(e.Message);
        }
        var seen = new List<bool>();
        var console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += OnLog;
        // The switch is static, like the event and the console setting, so the finally block
        // resets it for later tests.
        Loger.isDebug = true;
        try
        {
            using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults());
            _ = new SceneObject("managers").AddComponent<ApplicationManager>();
            ApplicationManager.PauseEvent = seen.Add;
            var input = new StringReader("""
                {"key":"application","method":"pause"}
                {"key":"application","method":"resume"}
                {"key":"application","method":"pause"}

                """);
            var ended = false;
            var host = new StdioHost(TextWriter.Null, input, new GameChannel("NativeBridge", _ => { }), () => ended = true);
            host.Start();
            // Runs frames until the host reports the end of its input. The limit of 2000 turns a
            // host that never ends into a failed assertion instead of a hang.
            for (var frame = 0; frame < 2000 && !ended; frame++)
            {
                engine.RunFrame();
                Thread.Sleep(1);
            }
            Assert.True(ended, "the host's input was read to its end");
        }
        finally
        {
            ApplicationManager.PauseEvent = null;
            Loger.isDebug = false;
            EngineLog.MessageLogged -= OnLog;
            EngineLog.ConsoleEnabled = console;
        }
        Assert.Equal([true, false, true], seen);
        // Other messages may be logged during the run, so only lines with this prefix are
        // compared.
        lock (lines)
            Assert.Equal(["切前后台：True", "切前后台：False", "切前后台：True"], lines.Where(l => l.StartsWith("切前后台：", StringComparison.Ordinal)));
    }
}
