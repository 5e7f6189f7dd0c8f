using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// A PulseAudio server of the test's own with one null sink: paced like a sound card, so what
/// the process plays can be recorded from the sink's monitor with parec and measured with sox.
/// Also gives the process an X display (Xvfb) when it has none, since the real output comes with
/// the window. Both reach the native libraries through the C environment (setenv).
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
        Run("pactl", "-s", "unix:" + Socket, "set-default-sink", "qpnt");
        SetEnvironment("PULSE_SERVER", "unix:" + Socket);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var display = ":" + Random.Shared.Next(300, 900);
            Start("Xvfb", display + " -screen 0 640x480x24 -nolisten tcp");
            Thread.Sleep(500);
            SetEnvironment("DISPLAY", display);
        }
    }

    public string Dir { get; }

    public string Socket { get; }

    /// <summary>Records the sink for the duration of <paramref name="during"/>; returns the raw file (16-bit mono at 44.1 kHz).</summary>
    public string Record(string name, Action during)
    {
        var file = Path.Combine(Dir, name + ".raw");
        var parec = Start("sh", "", "-c", $"exec parec -s unix:{Socket} -d qpnt.monitor --raw --format=s16le --rate={Rate} --channels=1 --latency-msec=20 > '{file}'");
        Thread.Sleep(300);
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

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        Assert.Equal(0, setenv(name, value, 1));
    }

    public void Dispose()
    {
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
        }
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
