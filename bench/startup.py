#!/usr/bin/env python3
"""Start-up time of `qpnt run`, timed on whole processes (cold: a fresh process each run, page cache warm).

From process start to the sample game's first log line ("[game] HotFixProject started"), started
as a player starts it (no --data: the start names the game's data folder itself, under a user data
folder in the bench's temp folder), each against its fair floor in the same run, the two taken in turns so a busy moment hits both:
  - the published out/qpnt/qpnt (its own runtime, one ReadyToRun composite image for this machine)
    against an empty console program published the same way (self-contained, composite, the same
    switches), made once into out/bench-floor;
  - the same against the same floor for a game with an update installed: `qpnt run GAME` of the
    sample built again as version 1 whose packaged set trusts a key, with a signed version 2 in its
    data folder (the manifest `ab` and `code.ab`, both read before the first line, come from the
    updated set and are checked against their signed SHA-256 as they load). It is made once per
    bench run in the temp folder with qpnt's own commands (keys new, bundle build --trust,
    bundle publish --sign, then qpnt update from python's http.server on loopback); and that game's
    start against the built-in sample unsigned (`qpnt run SAMPLE --data DIR`, in turns): what trust
    and signing add to a start;
  - the framework-dependent `dotnet .../qpnt.dll` against `dotnet empty.dll` (built plainly);
  - the window run against headless (on an Xvfb display when there is no DISPLAY).
Each pair reports the medians, the median of the runs' ratios with their range, in wall time and in
CPU time (user + system of the process until the line). Then, from QPNT_STARTUP_TRACE=1 runs of the
published qpnt, the plain sample and the updated game side by side: where a start spends its time
(milliseconds since Main, medians and ranges) and the first code load, from the code bytes to the
code host's isInit, cold in the published build.
Goals: published within 2x the floor in time and 4x in CPU time, with and without the update;
dotnet qpnt.dll within 3x; the window's first line at most 250 ms after headless; the first code
load within 15 ms.
Usage: bench/startup.py [RUNS] [--built]   (RUNS pairs each, 11 unless given; --built: only the
framework-dependent pair). Durability: the start's own writes happen as in any run (device id,
preference store); nothing extra is flushed. The update is installed before the clock runs.
"""
import functools, http.server, json, os, shutil, signal, statistics, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "src/Qpnt.Desktop/bin/Release/net10.0/qpnt.dll")
PUBLISHED = os.path.join(ROOT, "out/qpnt/qpnt")
FLOOR_DIR = os.path.join(ROOT, "out/bench-floor")
MARK = "[game] HotFixProject started"
# The sample's bundle sources as the build stages them (target BuildSampleGame of Qpnt.Desktop.csproj).
SAMPLE_SOURCES = os.path.join(ROOT, "src/Qpnt.Desktop/obj/Release/net10.0/sample-src")
GAME_ID = "sample"
EMPTY_SOURCE = 'System.Console.WriteLine("empty ready");\n'
# As ReadyToRun.targets publishes qpnt (QpntSelfContained=true).
PUBLISH_SWITCHES = ["--self-contained", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true",
                    "-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:native", "-p:EventSourceSupport=false",
                    "-p:InvariantGlobalization=false"]


CRASHES = []


def until_line(cmd, mark, env=None):
    """(wall s, CPU s) from spawning cmd until a line of its standard output contains mark (then it is killed).
    A run killed by a signal before the line (GLFW now and then fails to open a busy Xvfb display, and
    Raylib crashes) is counted and run again, twice at most."""
    for _ in range(2):
        try:
            return one_line(cmd, mark, env)
        except Crash as e:
            CRASHES.append(str(e))
    return one_line(cmd, mark, env)


class Crash(Exception):
    pass


def one_line(cmd, mark, env):
    start = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, env=env)
    try:
        for line in p.stdout:
            if mark in line:
                wall = time.perf_counter() - start
                # CPU up to the line: the process is stopped at once, so what it spends after is a few microseconds.
                # Not p.kill(): it polls first, and a floor that has already exited would be reaped there,
                # its usage lost to wait4. Unreaped, the pid cannot be reused, so the signal is safe.
                os.kill(p.pid, signal.SIGKILL)
                _, _, usage = os.wait4(p.pid, 0)
                p.returncode = 0
                return wall, usage.ru_utime + usage.ru_stime
        if p.wait() < 0:
            raise Crash(f"signal {-p.returncode}: {' '.join(cmd)}")
        raise SystemExit(f"'{mark}' never came from: {' '.join(cmd)}")
    finally:
        if p.returncode is None:
            p.kill()
            p.wait()


def write_empty(src, source=EMPTY_SOURCE):
    os.makedirs(src, exist_ok=True)
    with open(os.path.join(src, "empty.csproj"), "w") as f:
        f.write('<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType>'
                '<TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>')
    with open(os.path.join(src, "Program.cs"), "w") as f:
        f.write(source)


def dotnet_floor(work):
    """An empty console program run by `dotnet`: the cost of starting dotnet at all."""
    src = os.path.join(work, "empty")
    write_empty(src)
    # Outside the repository, so its Directory.Build.props does not apply.
    # No build servers left behind: they would share the machine with the runs being timed.
    subprocess.run(["dotnet", "build", src, "-c", "Release", "-o", os.path.join(work, "empty-out"), "-nologo", "-v", "q",
                    "--disable-build-servers"], check=True, stdout=subprocess.DEVNULL)
    return ["dotnet", os.path.join(work, "empty-out", "empty.dll")]


def published_floor(work):
    """The empty program published as qpnt is."""
    return [published_program(work, FLOOR_DIR, EMPTY_SOURCE)]


def published_program(work, folder, source):
    """A small console program (its Program.cs is source) published as qpnt is, into folder: made once,
    and again when the switches or the source change (a composite compile of the framework takes a while)."""
    exe = os.path.join(folder, "empty")
    stamp = os.path.join(folder, "switches")
    wanted = " ".join(PUBLISH_SWITCHES) + "\n" + source
    if not (os.path.exists(exe) and os.path.exists(stamp) and open(stamp).read() == wanted):
        print(f"publishing a floor program into {os.path.relpath(folder, ROOT)} (once)...", flush=True)
        shutil.rmtree(folder, ignore_errors=True)
        src = os.path.join(work, "published-" + os.path.basename(folder))
        write_empty(src, source)
        rid = subprocess.run(["dotnet", "--info"], capture_output=True, text=True).stdout
        rid = next((l.split(":", 1)[1].strip() for l in rid.splitlines() if l.strip().startswith("RID:")), "linux-x64")
        subprocess.run(["dotnet", "publish", src, "-c", "Release", "-r", rid, *PUBLISH_SWITCHES, "-o", folder, "-nologo", "-v", "q",
                        "--disable-build-servers"], check=True, stdout=subprocess.DEVNULL)
        with open(stamp, "w") as f:
            f.write(wanted)
    return exe


def qpnt(*args):
    """One qpnt command of the set-up; its output only when it fails."""
    p = subprocess.run([PUBLISHED, *args], capture_output=True, text=True)
    if p.returncode != 0:
        raise SystemExit(f"set-up failed: qpnt {' '.join(args)}\n{p.stdout}{p.stderr}")


class QuietHandler(http.server.SimpleHTTPRequestHandler):
    def log_message(self, *args):
        pass


def updated_game(work):
    """The sample as a game whose packaged set trusts a key, with a signed version 2 installed: (GAME, DATA).
    Version 2 changes a template (ui/loading.ab), adds a text asset beside the code (code.ab) and a
    bundle of its own (so the manifest `ab` differs too): the start then reads `ab` and `code.ab`
    from the updated set, each checked against its signed SHA-256 as it loads."""
    if not os.path.isdir(SAMPLE_SOURCES):
        raise SystemExit(f"no {SAMPLE_SOURCES}: run `make build` first (it stages the sample's sources there).")
    base = os.path.join(work, "updated")
    game, data = os.path.join(base, "game"), os.path.join(base, "data")
    pub, sec = os.path.join(base, "keys", "bench.pub"), os.path.join(base, "keys", "bench.key")
    os.makedirs(os.path.dirname(pub))
    qpnt("keys", "new", "--pub", pub, "--sec", sec)
    qpnt("bundle", "build", SAMPLE_SOURCES, os.path.join(game, "ab"), "--version", "1", "--trust", pub, "--game", GAME_ID)

    v2 = os.path.join(base, "src-v2")
    shutil.copytree(SAMPLE_SOURCES, v2)
    template = os.path.join(v2, "ui", "loading", "Loading.template.json")
    with open(template) as f:
        tree = json.load(f)
    with open(template, "w") as f:
        json.dump(tree, f, indent=2)  # the same tree, other bytes
    for folder in ("code", "notes"):
        os.makedirs(os.path.join(v2, folder), exist_ok=True)
        with open(os.path.join(v2, folder, "update-note.txt"), "w") as f:
            f.write("version 2 of the start-up bench\n")
    qpnt("bundle", "build", v2, os.path.join(base, "v2"), "--version", "2", "--trust", pub, "--game", GAME_ID)
    served = os.path.join(base, "server")
    qpnt("bundle", "publish", os.path.join(base, "v2"), served, "--server-version", "2", "--sign", sec)

    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), functools.partial(QuietHandler, directory=served))
    threading.Thread(target=server.serve_forever, daemon=True).start()
    try:
        qpnt("update", data, "--game", game, "--server", f"http://127.0.0.1:{server.server_address[1]}/", "--server-version", "2")
    finally:
        server.shutdown()
        server.server_close()

    # The update must be in force for the runs being timed, and the game must still start on it.
    updated = os.path.join(data, "qpnt", "ab")
    with open(os.path.join(updated, "files.txt")) as f:
        version = f.readline().strip()
    p = subprocess.run([PUBLISHED, "run", game, "--headless", "--data", data, "--frames", "120"],
                       capture_output=True, text=True, timeout=60)
    log = p.stdout + p.stderr
    before_start = log.split(MARK)[0]
    faults = [f"{updated}/files.txt has version {version!r}, not 2"] if version != "2" else []
    faults += [f"the run did not read {name} from the updated set before its first line"
               for name in ("ab", "code.ab") if f"load asset:{updated}/{name}\n" not in before_start]
    if MARK not in log or "[game] loading screen shown" not in log:
        faults.append("the game did not start and show its loading screen on version 2")
    if "signed SHA-256" in log:
        faults.append("a bundle failed its signed SHA-256")
    if faults:
        raise SystemExit("the signed update is not in force: " + "; ".join(faults) + f"\n{log}")
    return game, data


def paired(runs, floor, subject):
    """Both measures taken in turns; per pair the ratio subject/floor in wall and CPU time."""
    floor(), subject()  # warm the file cache
    pairs = [(floor(), subject()) for _ in range(runs)]
    med = lambda xs: statistics.median(xs) * 1000
    out = {
        "floor": med([f[0] for f, _ in pairs]), "floor_cpu": med([f[1] for f, _ in pairs]),
        "subject": med([s[0] for _, s in pairs]), "subject_cpu": med([s[1] for _, s in pairs]),
    }
    for key, i in (("ratio", 0), ("cpu_ratio", 1)):
        ratios = [s[i] / f[i] for f, s in pairs]
        out[key] = (statistics.median(ratios), min(ratios), max(ratios))
    return out


def report(title, r, target_ratio, target_cpu=None):
    w, c = r["ratio"], r["cpu_ratio"]
    print(title)
    print(f"  floor {r['floor']:6.0f} ms (CPU {r['floor_cpu']:6.0f} ms)   qpnt {r['subject']:6.0f} ms (CPU {r['subject_cpu']:6.0f} ms)")
    cpu_goal = f"; target <= {target_cpu}x" if target_cpu else ""
    print(f"  time {w[0]:.2f}x [{w[1]:.2f}-{w[2]:.2f}] (target <= {target_ratio}x)   CPU {c[0]:.2f}x [{c[1]:.2f}-{c[2]:.2f}]{cpu_goal}")


def traced(cmd, runs, env=None):
    """Medians and ranges of the start's marks (ms since Main) over runs with QPNT_STARTUP_TRACE=1."""
    env = dict(env or os.environ, QPNT_STARTUP_TRACE="1")
    marks = {}
    for _ in range(runs):
        p = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, env=env, timeout=60)
        for line in p.stderr.splitlines():
            if line.startswith("qpnt-trace: "):
                name, at = line[len("qpnt-trace: "):].rsplit(" ", 1)
                marks.setdefault(name, []).append(float(at))
    for name, values in marks.items():
        if name.startswith("thread "):  # a thread that used no CPU in a run is left out of its lines
            values += [0.0] * (runs - len(values))
    return marks


def where_starts_go(starts, runs, plain_ms, updated_ms):
    """The traced starts side by side: each mark's median [min-max] (the step from the mark before), then the
    counters (JIT, CPU, each thread's CPU), then the first code load of each."""
    print(f"where a start of out/qpnt/qpnt goes (QPNT_STARTUP_TRACE=1, ms since Main, median [min-max] of {runs}; spawn to "
          f"Main is the rest of the {plain_ms:.0f} ms plain, {updated_ms:.0f} ms with the signed update):")
    print(f"  {'':28s} {'plain sample':>30s} {'signed update installed':>30s}")
    # The marks in the plain start's order, then the counters by name.
    counters = ("cpu ", "jit ", "thread ")
    names = sorted({n for m in starts.values() for n in m},
                   key=lambda n: (n.startswith(counters), n if n.startswith(counters) else
                                  statistics.median(starts["plain"].get(n) or starts["updated"][n])))
    previous = {k: 0.0 for k in starts}
    for name in names:
        counter = name.startswith(counters)
        cells = []
        for kind, marks in starts.items():
            values = marks.get(name)
            if not values:
                cells.append(f"{'-':>30s}")
                continue
            m = statistics.median(values)
            step = "" if counter else f" ({m - previous[kind]:+.1f})"
            if not counter:
                previous[kind] = m
            cells.append(f"{f'{m:.1f} [{min(values):.1f}-{max(values):.1f}]{step}':>30s}")
        print(f"  {name:28s} {''.join(cells)}")
    for kind, marks in starts.items():
        if "code bytes" in marks and "code isInit" in marks:
            loads = [b - a for a, b in zip(marks["code bytes"], marks["code isInit"])]
            print(f"first code load ({kind}), code bytes to isInit, cold in the published build: {statistics.median(loads):.1f} ms "
                  f"[{min(loads):.1f}-{max(loads):.1f}] (target <= 15 ms; the warm repeated figure is CodeHostBenchmarks.LoadAndSetUpLargeAssembly)")


def main():
    numbers = [a for a in sys.argv[1:] if a.isdigit()]
    runs = int(numbers[0]) if numbers else 11
    built_only = "--built" in sys.argv
    if not os.path.exists(QPNT) or (not built_only and not os.path.exists(PUBLISHED)):
        raise SystemExit("run `make build` first (it builds qpnt.dll and publishes out/qpnt/qpnt).")
    work = tempfile.mkdtemp(prefix="qpnt-bench-")
    try:
        # As a player starts it: no --data, so the start names the game's data folder itself (under a user data
        # folder of the bench's own, not the real one).
        user = dict(os.environ, XDG_DATA_HOME=os.path.join(work, "user-data"))
        headless = ["run", "--headless"]
        empty = dotnet_floor(work)
        r = paired(runs, lambda: until_line(empty, "empty ready"), lambda: until_line(["dotnet", QPNT] + headless, MARK, user))
        report(f"dotnet qpnt.dll run --headless against dotnet empty.dll; medians of {runs} pairs", r, 3)
        if built_only:
            return
        floor = published_floor(work)
        r = paired(runs, lambda: until_line(floor, "empty ready"), lambda: until_line([PUBLISHED] + headless, MARK, user))
        report(f"out/qpnt/qpnt run --headless against the empty program published the same way; medians of {runs} pairs", r, 2, 4)
        published_headless = r["subject"]

        game, updated_data = updated_game(work)
        updated = [PUBLISHED, "run", game, "--headless", "--data", updated_data]
        r = paired(runs, lambda: until_line(floor, "empty ready"), lambda: until_line(updated, MARK))
        report(f"out/qpnt/qpnt run GAME --headless, a packaged set that trusts a key and a signed update installed, "
               f"against the same floor; medians of {runs} pairs", r, 2, 4)
        updated_headless = r["subject"]
        # What trust and signing add to a start: the same run against the built-in sample (trusting no key, no update)
        # with a data folder of its own, in turns.
        unsigned = [PUBLISHED, "run", os.path.join(os.path.dirname(PUBLISHED), "sample"), "--headless", "--data", os.path.join(work, "unsigned-data")]
        r = paired(runs, lambda: until_line(unsigned, MARK), lambda: until_line(updated, MARK))
        w, c = r["ratio"], r["cpu_ratio"]
        print(f"the signed update's start against the sample unsigned with --data, in turns; medians of {runs} pairs\n"
              f"  unsigned {r['floor']:6.0f} ms (CPU {r['floor_cpu']:6.0f} ms)   signed {r['subject']:6.0f} ms (CPU {r['subject_cpu']:6.0f} ms)\n"
              f"  time {w[0]:.3f}x [{w[1]:.2f}-{w[2]:.2f}]   CPU {c[0]:.3f}x [{c[1]:.2f}-{c[2]:.2f}]")

        env, server = dict(user), None
        if not env.get("DISPLAY") and shutil.which("Xvfb"):
            # One virtual display for all window runs, started before the clock runs.
            server = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1024x1400x24", "-nolisten", "tcp"],
                                      stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
            env["DISPLAY"] = ":" + server.stdout.readline().strip()
        if env.get("DISPLAY"):
            try:
                window = [PUBLISHED, "run", "--size", "375x667"]
                r = paired(runs, lambda: until_line([PUBLISHED] + headless, MARK, user), lambda: until_line(window, MARK, env))
            finally:
                if server is not None:
                    server.kill()
                    server.wait()
            print(f"out/qpnt/qpnt run in a window against headless; medians of {runs} pairs")
            print(f"  headless {r['floor']:6.0f} ms   window {r['subject']:6.0f} ms   +{r['subject'] - r['floor']:.0f} ms (target <= 250 ms)")
        else:
            print("window run skipped: no DISPLAY and no Xvfb")

        starts = {"plain": traced([PUBLISHED] + headless + ["--frames", "120"], runs, user),
                  "updated": traced(updated + ["--frames", "120"], runs)}
        where_starts_go(starts, runs, published_headless, updated_headless)
    finally:
        shutil.rmtree(work, ignore_errors=True)
        if CRASHES:
            print(f"{len(CRASHES)} run(s) crashed and were run again:", *CRASHES, sep="\n  ")


if __name__ == "__main__":
    main()
