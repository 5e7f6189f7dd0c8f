using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// A PulseAudio server of the test's own with one null sink: paced like a sound card, so what
/// a child process plays there (<see cref="Server"/> as its PULSE_SERVER) can be recorded from
/// the sink's monitor with parec and measured with sox. Also gives the child an X display
/// (<see cref="Display"/>: Xvfb when this process has none), since the real output comes with the window.
/// </summary>
public sealed class PulseSink : IDisposable
{
    private const int Rate = 44100;
    private readonly List<Process> _processes = new();
    private readonly System.Text.StringBuilder _output = new();

    public PulseSink()
    {
        Dir = Path.Combine(Path.GetTempPath(), "qpnt-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
        Socket = Path.Combine(Dir, "native");
        var pulse = Start("pulseaudio", "-n --daemonize=no --exit-idle-time=-1 --disable-shm=yes --use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1", "-L", $"module-null-sink sink_name=qpnt rate={Rate} channels=1");
        for (var i = 0; !File.Exists(Socket); i++)
        {
            if (i >= 200 || pulse.HasExited) Assert.Fail("pulseaudio did not open its socket: " + Output());
            Thread.Sleep(25);
        }
        Run("pactl", "-s", Server, "set-default-sink", "qpnt");
        Display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current ? current : StartDisplay();
    }

    public string Dir { get; }

    public string Socket { get; }

    /// <summary>The server address for PULSE_SERVER.</summary>
    public string Server => "unix:" + Socket;

    /// <summary>The X display for the child's window.</summary>
    public string Display { get; }

    /// <summary>Records the sink for the duration of <paramref name="during"/>; returns the raw file (16-bit mono at 44.1 kHz).</summary>
    public string Record(string name, Action during)
    {
        var file = Path.Combine(Dir, name + ".raw");
        var parec = Start("sh", "", "-c", $"exec parec -s unix:{Socket} -d qpnt.monitor --raw --format=s16le --rate={Rate} --channels=1 --latency-msec=20 > '{file}'");
        // The sink's monitor sends silence all the time: once a fifth of a second of it is in the
        // file, the recording runs. parec can take over a second to connect on a busy machine.
        for (var i = 0; !File.Exists(file) || new FileInfo(file).Length < Rate * 2 / 5; i++)
        {
            if (i >= 1000 || parec.HasExited) Assert.Fail($"parec did not record '{name}': " + Output());
            Thread.Sleep(10);
        }
        try
        {
            during();
        }
        finally
        {
            Thread.Sleep(300);
            parec.Kill();
            parec.WaitForExit();
            _processes.Remove(parec);
        }
        return file;
    }

    /// <summary>sox's "stat" of a recording, by name ("RMS amplitude", "Rough frequency", …); empty for an empty recording.</summary>
    public static Dictionary<string, double> Stat(string raw)
    {
        if (new FileInfo(raw).Length < 4) return new();
        var sox = Run("sox", "-t", "raw", "-r", Rate.ToString(), "-e", "signed", "-b", "16", "-c", "1", raw, "-n", "stat");
        return sox.Split('\n').Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && double.TryParse(p[1].Trim(), out _))
            .ToDictionary(p => string.Join(' ', p[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)), p => double.Parse(p[1].Trim()));
    }

    /// <summary>Seconds from the first to the last sample louder than a tenth of full scale.</summary>
    public static double SoundingSeconds(string raw)
    {
        var bytes = File.ReadAllBytes(raw);
        int first = -1, last = -1;
        for (var i = 0; i + 1 < bytes.Length; i += 2)
            if (Math.Abs((short)(bytes[i] | bytes[i + 1] << 8)) > 3276)
            {
                if (first < 0) first = i / 2;
                last = i / 2;
            }
        return first < 0 ? 0 : (last - first) / (double)Rate;
    }

    // Xvfb picks a free display number itself and prints it once it accepts clients, so parallel
    // test processes never race for one. A server that printed its number and still refused a
    // client (seen once while other test processes started and ended displays) is replaced.
    private string StartDisplay()
    {
        for (var attempt = 1; ; attempt++)
        {
            var (server, display) = StartXvfb();
            var client = XOpenDisplay(display);
            if (client != 0)
            {
                XCloseDisplay(client);
                return display;
            }
            Keep($"Xvfb reported {display} but refused a client (attempt {attempt})");
            End(server);
            if (attempt == 3) Assert.Fail("Xvfb refused clients on three displays it reported: " + Output());
        }
    }

    private (Process Server, string Display) StartXvfb()
    {
        var number = new TaskCompletionSource<string>();
        var xvfb = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        var p = new Process { StartInfo = xvfb };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) number.TrySetResult(line.Trim());
        };
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
        // A cap so a stuck server fails the test instead of hanging the run; not a speed check.
        if (!number.Task.Wait(TimeSpan.FromSeconds(20))) Assert.Fail("Xvfb did not report a display: " + Output());
        return (p, ":" + number.Task.Result);
    }

    // Flags split at spaces, then arguments taken whole.
    private Process Start(string file, string flags, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(args)) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Dir;
        info.Environment["XDG_RUNTIME_DIR"] = Dir;
        var p = new Process { StartInfo = info };
        // Drained as it comes, so a chatty server never blocks on a full pipe.
        p.OutputDataReceived += (_, e) => Keep(e.Data);
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
        return p;
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    private string Output()
    {
        lock (_output) return _output.ToString();
    }

    /// <summary>What the sound server and the display said, for a failure's report.</summary>
    public string Log => Output();

    // Asked to end first: a server that ends by itself takes its lock file and socket with it,
    // where a killed one leaves them for the next server on that display number to find.
    private static void End(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (kill(p.Id, SIGTERM) != 0 || !p.WaitForExit(5000)) p.Kill();
            p.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} failed: {output}");
        return output;
    }

    public void Dispose()
    {
        foreach (var p in _processes) End(p);
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
