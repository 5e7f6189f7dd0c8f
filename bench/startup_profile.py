#!/usr/bin/env python3
"""Where a start of the published qpnt spends its main thread, from the runtime's own sampling profiler.

Runs `out/qpnt/qpnt run --headless` (the sample game, as bench/startup.py starts it) RUNS times with
the EventPipe sample profiler on from the first instruction (DOTNET_EnableEventPipe: no tool has to
attach, so nothing of the start is missed), converts each trace with `dotnet-trace convert`, and
prints the main thread's call tree up to the game's start call (`HotFixProject.Game.GameStart`):
milliseconds per run, summed over the runs and divided by RUNS, each node with what its callees
took. UNMANAGED_CODE_TIME is time outside managed code under a managed frame: the runtime's own work
(type loads, the JIT, precompiled-code fix-ups), native libraries and waits; CPU_TIME is managed code
itself. The profiler samples each millisecond and slows the start a little: read the tree for
shares, bench/startup.py for times. Cold: a fresh process per run, page cache warm; durability: the
start's own writes as a run does them. Needs dotnet-trace (`dotnet tool install -g dotnet-trace`).
Usage: make build && bench/startup_profile.py [RUNS] [MIN_MS]   (12 runs, nodes of 1 ms or more)
"""
import json, os, re, shutil, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PUBLISHED = os.path.join(ROOT, "out/qpnt/qpnt")
STOP = "HotFixProject.Game.GameStart"


def dotnet_trace():
    found = shutil.which("dotnet-trace") or os.path.expanduser("~/.dotnet/tools/dotnet-trace")
    if not os.path.exists(found):
        raise SystemExit("no dotnet-trace: install it with `dotnet tool install -g dotnet-trace`")
    return found


def profile(work, i, user, tool):
    trace = os.path.join(work, f"start{i}.nettrace")
    env = dict(user, DOTNET_EnableEventPipe="1", DOTNET_EventPipeOutputPath=trace,
               DOTNET_EventPipeConfig="Microsoft-DotNETCore-SampleProfiler:0:5")
    subprocess.run([PUBLISHED, "run", "--headless", "--frames", "30"], env=env, stdout=subprocess.DEVNULL,
                   stderr=subprocess.DEVNULL, timeout=60, check=True)
    out = os.path.join(work, f"start{i}")
    subprocess.run([tool, "convert", "--format", "speedscope", trace, "-o", out], stdout=subprocess.DEVNULL, check=True)
    return out + ".speedscope.json"


def add_main_thread(tree, path):
    """Adds the first profile's (the main thread's) time per call path until the stop frame opens."""
    with open(path) as f:
        data = json.load(f)
    frames = data["shared"]["frames"]
    # A method's parameter list is left out; the trace's framing (process, thread) keeps its name.
    names = [re.sub(r"\(.*$", "", f["name"]) if "!" in f["name"] else f["name"] for f in frames]
    framing = ["!" not in n and n not in ("UNMANAGED_CODE_TIME", "CPU_TIME") for n in names]
    stack, last = [], None
    for event in data["profiles"][0]["events"]:
        at = event["at"]
        if last is not None and stack:
            node = tree
            for i in stack:
                # The trace's framing (process, thread, activity) differs per run and says nothing about the start.
                if framing[i]:
                    continue
                node = node.setdefault(names[i], [0.0, {}])
                node[0] += at - last
                node = node[1]
        last = at
        if event["type"] == "O":
            stack.append(event["frame"])
            if STOP in names[event["frame"]]:
                return True
        elif event["frame"] in stack:
            stack = stack[:len(stack) - 1 - stack[::-1].index(event["frame"])]
    return False


def show(node, runs, min_ms, depth=0):
    for name, (ms, children) in sorted(node.items(), key=lambda kv: -kv[1][0]):
        if ms / runs < min_ms:
            continue
        print(f"{'  ' * depth}{ms / runs:6.1f}  {name}")
        show(children, runs, min_ms, depth + 1)


def main():
    numbers = [a for a in sys.argv[1:] if re.fullmatch(r"[\d.]+", a)]
    runs = int(numbers[0]) if numbers else 12
    min_ms = float(numbers[1]) if len(numbers) > 1 else 1.0
    if not os.path.exists(PUBLISHED):
        raise SystemExit("no out/qpnt/qpnt: run `make build` first")
    tool = dotnet_trace()
    work = tempfile.mkdtemp(prefix="qpnt-profile-")
    try:
        user = dict(os.environ, XDG_DATA_HOME=os.path.join(work, "user-data"))
        # The first start makes the device id and the preference store; the profiled ones find them, as a player's do.
        subprocess.run([PUBLISHED, "run", "--headless", "--frames", "30"], env=user, stdout=subprocess.DEVNULL,
                       stderr=subprocess.DEVNULL, timeout=60, check=True)
        tree, stopped = {}, 0
        for i in range(runs):
            stopped += add_main_thread(tree, profile(work, i, user, tool))
        total = sum(ms for ms, _ in tree.values()) / runs
        print(f"main thread of out/qpnt/qpnt run --headless until {STOP}: {total:.1f} ms sampled per run "
              f"({runs} runs, {stopped} reached the start call); nodes of {min_ms} ms or more per run")
        leaves = {"UNMANAGED_CODE_TIME": 0.0, "CPU_TIME": 0.0}
        walk = list(tree.items())
        while walk:
            name, (ms, children) = walk.pop()
            if name in leaves:
                leaves[name] += ms / runs
            walk.extend(children.items())
        print(f"  of which outside managed code (UNMANAGED_CODE_TIME: the runtime's own work, native calls and waits) "
              f"{leaves['UNMANAGED_CODE_TIME']:.1f} ms, in managed code (CPU_TIME) {leaves['CPU_TIME']:.1f} ms")
        show(tree, runs, min_ms)
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
