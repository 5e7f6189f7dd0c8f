#!/usr/bin/env python3
"""CPU time per frame of `qpnt run` in a window, on whole processes under one Xvfb display.

Each case runs the sample game twice, for SHORT and for LONG frames (--frames), and takes the
difference: start-up cancels out, what is left is what the extra frames cost. Per frame it reports
qpnt's CPU time (user + system, from the child's resource usage), the X server's CPU time over the
same run (from /proc/<pid>/stat: it copies every presented picture), and the wall time per frame
(at --fps 60 a frame rate kept is 16.7 ms). Cases:
  still  - the sample held on its menu (QPNT_SAMPLE_SCREEN=menu): nothing on the screen moves;
  moving - the sample playing normally (its menu animates);
  each also with QPNT_REDRAW_STILL=1 (every frame drawn and presented, as before) for the floor of
  a window that draws everything.
Usage: bench/frame_cpu.py [REPEATS] [--built]  (3 unless given; median and spread of the repeats).
It times out/qpnt/qpnt, the qpnt `make build` publishes; --built times `dotnet .../qpnt.dll`.
Needs Xvfb on the PATH (a display of its own is started, so the runs share no screen).
"""
import os, resource, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "src/Qpnt.Desktop/bin/Release/net10.0/qpnt.dll")
PUBLISHED = os.path.join(ROOT, "out/qpnt/qpnt")
SHORT, LONG = 120, 720
TICK = os.sysconf("SC_CLK_TCK")


def proc_cpu(pid):
    """User + system CPU seconds of a running process."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICK


CRASHES = []


def one_run(cmd, env, server):
    """(qpnt CPU s, X server CPU s, wall s) of one whole run. A run killed by a signal (GLFW now and
    then fails to open an Xvfb display and Raylib crashes) is counted and run again, twice at most."""
    for _ in range(3):
        x0, start = proc_cpu(server.pid), time.perf_counter()
        p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env)
        err = p.stderr.read()
        _, status, usage = os.wait4(p.pid, 0)
        wall = time.perf_counter() - start
        code = os.waitstatus_to_exitcode(status)
        if code == 0:
            return usage.ru_utime + usage.ru_stime, proc_cpu(server.pid) - x0, wall
        if code > 0:
            break
        CRASHES.append(f"signal {-code}: {err.decode(errors='replace').strip()[-300:]}")
    raise SystemExit(f"exit {code} from: {' '.join(cmd)}\n{err.decode(errors='replace')[-2000:]}")


def per_frame(qpnt, data, env, server):
    """Milliseconds per frame between a SHORT and a LONG run: qpnt CPU, X server CPU, wall."""
    runs = {}
    for frames in (SHORT, LONG):
        runs[frames] = one_run(qpnt + ["run", "--fps", "60", "--frames", str(frames), "--data", data], env, server)
    return tuple((runs[LONG][i] - runs[SHORT][i]) * 1000 / (LONG - SHORT) for i in range(3))


def main():
    numbers = [a for a in sys.argv[1:] if a.isdigit()]
    repeats = int(numbers[0]) if numbers else 3
    if os.path.exists(PUBLISHED) and "--built" not in sys.argv:
        qpnt = [PUBLISHED]
    elif os.path.exists(QPNT):
        qpnt = ["dotnet", QPNT]
    else:
        raise SystemExit(f"neither {PUBLISHED} nor {QPNT}: run `make build` first.")
    if shutil.which("Xvfb") is None:
        raise SystemExit("Xvfb is not on the PATH.")
    work = tempfile.mkdtemp(prefix="qpnt-frame-cpu-")
    server = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1024x1400x24", "-nolisten", "tcp"],
                              stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        base = dict(os.environ, DISPLAY=":" + server.stdout.readline().strip())
        base.pop("QPNT_SAMPLE_SCREEN", None)
        base.pop("QPNT_REDRAW_STILL", None)
        cases = [("still", {"QPNT_SAMPLE_SCREEN": "menu"}), ("still, every frame drawn", {"QPNT_SAMPLE_SCREEN": "menu", "QPNT_REDRAW_STILL": "1"}),
                 ("moving", {}), ("moving, every frame drawn", {"QPNT_REDRAW_STILL": "1"})]
        results = {name: [] for name, _ in cases}
        data = os.path.join(work, "data")
        # Cases in turns, so a busy moment of the machine hits each of them.
        for _ in range(repeats):
            for name, extra in cases:
                results[name].append(per_frame(qpnt, data, dict(base, **extra), server))
        print(f"{' '.join(qpnt)}: ms per frame at --fps 60 ({LONG - SHORT} frames), median [min-max] of {repeats}")
        for name, rows in results.items():
            cells = []
            for i, label in enumerate(("qpnt CPU", "X server CPU", "wall")):
                values = [r[i] for r in rows]
                cells.append(f"{label} {statistics.median(values):6.2f} [{min(values):.2f}-{max(values):.2f}]")
            print(f"{name:26s} " + "   ".join(cells))
        if CRASHES:
            print(f"{len(CRASHES)} run(s) crashed and were run again:", *CRASHES, sep="\n  ")
    finally:
        server.kill()
        server.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
