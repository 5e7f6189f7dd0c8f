using Qpnt.Desktop.Running.Watch;

namespace Qpnt.Desktop.Tests.Watch;

/// <summary>A watch that ends while its game builds leaves no build running behind it.</summary>
public sealed class GameBuilderTests : IDisposable
{
    private readonly TinyGameSource _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task Stopping_a_running_build_ends_it_and_says_so()
    {
        var started = Path.Combine(_game.SourceDir, "started");
        // A build that would take ten minutes, and marks when it has begun.
        _game.Edit(Path.Combine(_game.SourceDir, "Tiny.csproj"), p => p.Replace("</Project>", """
              <Target Name="Hang" BeforeTargets="CoreCompile">
                <Touch Files="$(MSBuildProjectDirectory)/started" AlwaysCreate="true" />
                <Exec Command="sleep 600" />
              </Target>
            </Project>
            """, StringComparison.Ordinal));
        Assert.Null(WatchSource.Resolve(_game.SourceDir, out var source));
        var builder = new GameBuilder(source!, Path.Combine(_game.DataDir, "watch"));
        using var stop = new CancellationTokenSource();
        var errors = new List<string>();

        var build = Task.Run(() => builder.BuildCode(errors, stop.Token));
        // The limits only guard against a hang.
        var guard = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!File.Exists(started) && !build.IsCompleted && DateTime.UtcNow < guard) Thread.Sleep(50);
        Assert.True(File.Exists(started), "the build never began:\n" + string.Join('\n', errors));
        stop.Cancel();

        // The limit only guards against a hang: a build that runs on fails the test with a timeout.
        Assert.Null(await build.WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Contains(errors, e => e.EndsWith("was stopped.", StringComparison.Ordinal));
    }
}
