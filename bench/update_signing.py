#!/usr/bin/env python3
"""What signed updates add to `qpnt update`, timed on whole processes with hyperfine.

`qpnt update` of 100 changed bundles of 512 KB from nginx on loopback (its own config on a free port),
into an emptied data folder each run: a packaged set without trusted keys taking an unsigned update,
against one built with `--trust` taking the same update signed (`--sign`): the signatures and the
sidecar fetched and checked, every bundle's SHA-256 taken with its MD5, the digests kept with the set.
Goal: signed within 1.05x of unsigned. The floor, `curl` fetching the same 100 files then `sync`,
runs in the same rounds. The commands alternate in ROUNDS rounds of RUNS runs each, so a drift of
the machine's load hits both; the figure is the median of the rounds' ratios of means, with the
rounds' lowest and highest ratio as its spread.
Usage: bench/update_signing.py [ROUNDS] [RUNS]   (5 and 5 unless given). Needs `make build` (it times
out/qpnt/qpnt), nginx, curl and hyperfine.
"""
import json, os, random, shutil, subprocess, sys, tempfile, statistics

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import update as update_bench  # noqa: E402  (its nginx set-up, not written twice)

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "out/qpnt/qpnt")
BUNDLES, KB, SERVER_VERSION = 100, 512, 3


def run(*cmd, env=None):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, env=env)


def sources(work, seed):
    src = os.path.join(work, f"src-{seed}")
    rnd = random.Random(seed)
    for i in range(BUNDLES):
        d = os.path.join(src, f"b{i:03}")
        os.makedirs(d)
        with open(os.path.join(d, "data.bytes"), "wb") as f:
            f.write(rnd.randbytes(KB * 1024))
    return src


def nginx(work, root):
    """nginx serving root on a free loopback port (as bench/update.py starts it): (process, base URL)."""
    process, port = update_bench.nginx(work, root)
    return process, f"http://127.0.0.1:{port}/"


def main():
    rounds = int(sys.argv[1]) if len(sys.argv) > 1 else 5
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 5
    if not os.path.exists(QPNT):
        raise SystemExit(f"no {QPNT}: run `make build` first")
    work = tempfile.mkdtemp(prefix="qpnt-update-signing-")
    server = None
    try:
        v1, v2 = sources(work, 1), sources(work, 2)
        keys = os.path.join(work, "keys")
        os.makedirs(keys)
        pub, sec = os.path.join(keys, "bench.pub"), os.path.join(keys, "bench.key")
        run(QPNT, "keys", "new", "--pub", pub, "--sec", sec)
        serve = os.path.join(work, "serve")
        for kind, trust, sign in (("unsigned", [], []), ("signed", ["--trust", pub], ["--sign", sec])):
            run(QPNT, "bundle", "build", v1, os.path.join(work, kind, "ANDROID", "ab"), "--version", "1", *trust, "--game", "bench")
            run(QPNT, "bundle", "build", v2, os.path.join(work, f"out-{kind}"), "--version", "2", *trust, "--game", "bench")
            run(QPNT, "bundle", "publish", os.path.join(work, f"out-{kind}"), os.path.join(serve, kind), "--server-version", str(SERVER_VERSION), *sign)
        server, url = nginx(work, serve)
        folder = f"Hot/MAIN/ANDROID/202211291801/{SERVER_VERSION}/"
        with open(os.path.join(serve, "unsigned", folder, "files.txt")) as f:
            paths = [line.split("|")[0] for line in f.read().split("\n")[1:] if line]
        curl_dir = os.path.join(work, "curl")
        curl = " ".join(f"-o {curl_dir}/{p} {url}unsigned/{folder}{p}" for p in paths)
        data = os.path.join(work, "data")
        cmds = {
            "unsigned": f"QPNT_STREAMING_DIR={work}/unsigned {QPNT} update {data} --server {url}unsigned/ --server-version {SERVER_VERSION}",
            "signed": f"QPNT_STREAMING_DIR={work}/signed {QPNT} update {data} --server {url}signed/ --server-version {SERVER_VERSION}",
            "curl + sync": f"curl -sf --create-dirs {curl} && sync {curl_dir}/*",
        }
        times = {k: [] for k in cmds}
        ratios = []
        for r in range(rounds):
            out = os.path.join(work, f"round-{r}.json")
            args = ["hyperfine", "--shell=bash", "--runs", str(runs), "--warmup", "1",
                    "--prepare", f"rm -rf {data} {curl_dir}", "--export-json", out, "--style", "none"]
            for name, cmd in cmds.items():
                args += ["-n", name, cmd]
            subprocess.run(args, check=True, stdout=subprocess.DEVNULL)
            with open(out) as f:
                results = {x["command"]: x for x in json.load(f)["results"]}
            for name in cmds:
                times[name] += results[name]["times"]
            ratios.append(results["signed"]["mean"] / results["unsigned"]["mean"])
        print(f"qpnt update, {BUNDLES} bundles of {KB} KB from nginx on loopback; {rounds} rounds of {runs} runs")
        for name, t in times.items():
            print(f"  {name:12} median {statistics.median(t) * 1000:7.1f} ms  mean {statistics.mean(t) * 1000:7.1f} ± {statistics.stdev(t) * 1000:5.1f} ms"
                  f"  min {min(t) * 1000:7.1f} ms")
        print(f"  signed / unsigned: median of the rounds' ratios {statistics.median(ratios):.3f}"
              f" (rounds {min(ratios):.3f} to {max(ratios):.3f}); goal at most 1.05")
    finally:
        if server is not None:
            server.kill()
            server.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
