#!/usr/bin/env python3
"""Start-up time of `qpnt run`, timed on whole processes.

From process start to the sample game's first log line ("[game] HotFixProject started"):
headless against the floor (`dotnet` running an empty console program), and with a window against
headless. Targets: headless within 3x the floor; the window at most 300 ms more than headless.
Usage: bench/startup.py [RUNS] [--built]   (median of RUNS, 7 unless given). It times the qpnt that
`make build` publishes, out/qpnt/qpnt (its own runtime, one precompiled image for this machine); with
--built, or without that folder, the framework-dependent build `dotnet .../qpnt.dll` (ReadyToRun per
assembly). The window run needs DISPLAY, or Xvfb on the PATH. The floor program is a default console
program run by `dotnet`, built without ReadyToRun.
"""
import os, shutil, statistics, struct, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "src/Qpnt.Desktop/bin/Release/net10.0/qpnt.dll")
PUBLISHED = os.path.join(ROOT, "out/qpnt/qpnt")
MARK = "[game] HotFixProject started"


def until_line(cmd, mark, env=None):
    """Seconds from spawning cmd until a line of its standard output contains mark (then it is killed)."""
    start = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, env=env)
    try:
        for line in p.stdout:
            if mark in line:
                return time.perf_counter() - start
        raise SystemExit(f"'{mark}' never came from: {' '.join(cmd)}")
    finally:
        p.kill()
        p.wait()


def empty_program(work):
    """An empty console program built once: the cost of starting dotnet at all."""
    src = os.path.join(work, "empty")
    os.makedirs(src)
    with open(os.path.join(src, "empty.csproj"), "w") as f:
        f.write('<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType>'
                '<TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>')
    with open(os.path.join(src, "Program.cs"), "w") as f:
        f.write('System.Console.WriteLine("empty ready");\n')
    # Outside the repository, so its Directory.Build.props does not apply.
    # No build servers left behind: they would share the machine with the runs being timed.
    subprocess.run(["dotnet", "build", src, "-c", "Release", "-o", os.path.join(work, "empty-out"), "-nologo", "-v", "q",
                    "--disable-build-servers"], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(work, "empty-out", "empty.dll")


def ready_to_run(dll):
    """True when the assembly carries precompiled code: its CLI header names a ReadyToRun header."""
    with open(dll, "rb") as f:
        pe = f.read()
    at = struct.unpack_from("<I", pe, 0x3C)[0]
    sections, optional = struct.unpack_from("<H", pe, at + 6)[0], struct.unpack_from("<H", pe, at + 20)[0]
    magic = struct.unpack_from("<H", pe, at + 24)[0]
    cli_rva = struct.unpack_from("<I", pe, at + 24 + (224 if magic == 0x20B else 208))[0]
    table = at + 24 + optional
    for i in range(sections):
        size, rva, _, raw = struct.unpack_from("<IIII", pe, table + 40 * i + 8)
        if rva <= cli_rva < rva + size:
            native_rva = struct.unpack_from("<I", pe, raw + cli_rva - rva + 64)[0]
            return native_rva != 0
    return False


def median_ms(runs, measure):
    measure()  # warm the file cache
    return statistics.median(measure() for _ in range(runs)) * 1000


def interleaved_ms(runs, first, second):
    """Medians of two measures taken in turns (a busy moment of the machine hits both), and the median of their ratios."""
    first(), second()  # warm the file cache
    pairs = [(first(), second()) for _ in range(runs)]
    a, b = (statistics.median(p[i] for p in pairs) * 1000 for i in (0, 1))
    return a, b, statistics.median(q / p for p, q in pairs)


def main():
    numbers = [a for a in sys.argv[1:] if a.isdigit()]
    runs = int(numbers[0]) if numbers else 7
    if os.path.exists(PUBLISHED) and "--built" not in sys.argv:
        qpnt, what = [PUBLISHED], "out/qpnt/qpnt (published, own runtime, one precompiled image)"
    elif os.path.exists(QPNT):
        qpnt, what = ["dotnet", QPNT], f"qpnt.dll: {'ReadyToRun' if ready_to_run(QPNT) else 'IL only (JIT at start)'}"
    else:
        raise SystemExit(f"neither {PUBLISHED} nor {QPNT}: run `make build` first.")
    work = tempfile.mkdtemp(prefix="qpnt-bench-")
    try:
        empty = empty_program(work)
        data = os.path.join(work, "data")
        floor, headless, ratio = interleaved_ms(runs, lambda: until_line(["dotnet", empty], "empty ready"),
                                                lambda: until_line(qpnt + ["run", "--headless", "--data", data], MARK))
        print(f"{what}; median of {runs} runs, floor and headless in turns")
        print(f"floor (empty dotnet program): {floor:7.0f} ms")
        print(f"qpnt run --headless:          {headless:7.0f} ms  ({ratio:.2f}x the floor, median of the runs' ratios; target <= 3x)")
        window_cmd = qpnt + ["run", "--size", "375x667", "--data", data]
        env, server = dict(os.environ), None
        if not env.get("DISPLAY"):
            if shutil.which("Xvfb") is None:
                print("window run skipped: no DISPLAY and no Xvfb")
                return
            # One virtual display for all window runs, started before the clock runs.
            server = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1024x1400x24", "-nolisten", "tcp"],
                                      stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
            env["DISPLAY"] = ":" + server.stdout.readline().strip()
        try:
            window = median_ms(runs, lambda: until_line(window_cmd, MARK, env))
        finally:
            if server is not None:
                server.kill()
                server.wait()
        print(f"qpnt run (window):            {window:7.0f} ms  (+{window - headless:.0f} ms over headless; target <= 300 ms)")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
