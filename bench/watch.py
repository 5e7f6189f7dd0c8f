#!/usr/bin/env python3
"""Edit -> new log line under `qpnt run --watch`, timed on a whole process as a developer waits for it.

A tiny game (one project, one bundle holding one word) is watched headless. Each round edits the
word (an asset-only change: the bundles are built again, the compiler is not started) or the
number in the code's start line (a code change), and times from the file's write to the start
line that shows the change. Usage: bench/watch.py [ROUNDS] [--built]   (ROUNDS of each kind, 9
unless given). It runs the qpnt that `make build` publishes, out/qpnt/qpnt; with --built, or
without that folder, `dotnet src/Qpnt.Desktop/bin/Release/net10.0/qpnt.dll`. Prints median, min
and max per kind; the first build is not counted.
"""
import os, queue, shutil, statistics, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "src/Qpnt.Desktop/bin/Release/net10.0/qpnt.dll")
PUBLISHED = os.path.join(ROOT, "out/qpnt/qpnt")

PROJECT = """<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <TargetFramework>net10.0</TargetFramework>
    <AssemblyName>HotFixProject</AssemblyName>
    <Nullable>enable</Nullable>
    <ImplicitUsings>enable</ImplicitUsings>
  </PropertyGroup>
  <ItemGroup>
    <Reference Include="$(QpntBin)Qpnt.Engine.dll" Private="false" />
    <Reference Include="$(QpntBin)Qpnt.Shell.dll" Private="false" />
  </ItemGroup>
</Project>
"""

CODE = """using Manager;
using Qpnt.Engine;

namespace HotFixProject;

public static class Game
{
    public static void GameStart() =>
        ResourceManager.Instance!.LoadAsset<TextAsset>("words.ab", "word", w => Loger.Debug("[tiny] code CODE, word " + w?.Text.Trim()));
}
"""


def main():
    args = [a for a in sys.argv[1:] if not a.startswith("--")]
    rounds = int(args[0]) if args else 9
    cmd = ["dotnet", QPNT] if "--built" in sys.argv or not os.path.exists(PUBLISHED) else [PUBLISHED]
    work = tempfile.mkdtemp(prefix="qpnt-watch-bench-")
    src = os.path.join(work, "tiny")
    os.makedirs(os.path.join(src, "bundles", "words"))
    with open(os.path.join(src, "Tiny.csproj"), "w") as f:
        f.write(PROJECT)
    code_file = os.path.join(src, "Game.cs")
    word_file = os.path.join(src, "bundles", "words", "word.txt")

    def write(path, text):
        with open(path, "w") as f:
            f.write(text)

    write(code_file, CODE.replace("CODE", "0"))
    write(word_file, "w0\n")
    p = subprocess.Popen(cmd + ["run", "--watch", src, "--headless", "--data", os.path.join(work, "data")],
                         stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    lines = queue.Queue()
    threading.Thread(target=lambda: [lines.put((time.perf_counter(), l)) for l in p.stdout], daemon=True).start()

    def wait_for(mark, limit=120):
        end = time.perf_counter() + limit
        while True:
            try:
                at, line = lines.get(timeout=max(0.01, end - time.perf_counter()))
            except queue.Empty:
                raise SystemExit(f"'{mark}' never came")
            if mark in line:
                return at

    try:
        wait_for("[tiny] code 0, word w0")
        times = {"asset": [], "code": []}
        code, word = 0, 0
        for _ in range(rounds):
            for kind in ("asset", "code"):
                # Past the watch's settling period of the last change, so each edit is a burst of its own.
                time.sleep(1.0)
                if kind == "asset":
                    word += 1
                    began = time.perf_counter()
                    write(word_file, f"w{word}\n")
                else:
                    code += 1
                    began = time.perf_counter()
                    write(code_file, CODE.replace("CODE", str(code)))
                times[kind].append(wait_for(f"[tiny] code {code}, word w{word}") - began)
        for kind, t in times.items():
            print(f"{kind} change -> shown: median {statistics.median(t) * 1000:.0f} ms, "
                  f"min {min(t) * 1000:.0f} ms, max {max(t) * 1000:.0f} ms ({len(t)} rounds)")
    finally:
        p.kill()
        p.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
