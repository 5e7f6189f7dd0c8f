#!/usr/bin/env python3
"""Whole-process figures of `qpnt update`, with hyperfine, against curl fetching the same files.

The server is nginx (its own config, a free loopback port) serving a `qpnt bundle publish` tree;
the slow network is a small delaying TCP proxy of this script's own (20 ms each way, so 40 ms
round trip). Each timed run starts from an empty data folder (hyperfine --prepare) and ends when
the files are on the disk: `qpnt update` waits for its flush, curl is followed by `sync` of its
files. Rows:
  proxy     100 bundles of 512 KB through the proxy, 4 in flight, against curl --parallel-max 4
  loopback  the same straight from nginx; for scale, the same update run by the shell on its runtime
  nothing   a run with nothing to update, against an empty published .NET program + one curl of files.txt;
            for scale, the update run by the shell on its runtime, the empty program published as qpnt
            is (+ the curl), and that program's one GET of files.txt through .NET's HttpClient (no curl)
  growth    10, 100 and 1,000 bundles of 64 KB, loopback, 4 in flight
Usage: make build && bench/update.py [RUNS]   (RUNS per row, 5 unless given)
"""
import asyncio, json, os, random, shutil, socket, subprocess, sys, tempfile, threading

import startup

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
QPNT = os.path.join(ROOT, "out/qpnt/qpnt")
SHELL = os.path.join(ROOT, "out/qpnt/qpnt-shell")
VERSION_FOLDER = "Hot/MAIN/ANDROID/202211291801/3"
# One GET with .NET's own client and nothing else, published as qpnt is (bench/startup.py's switches).
GET_SOURCE = ('using var client = new System.Net.Http.HttpClient();\n'
              'var body = await client.GetByteArrayAsync(args[0]);\n'
              'System.Console.WriteLine($"got {body.Length} bytes");\n')


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def run(*cmd, **kw):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, **kw)


def tree(work, name, count, kb):
    """A packaged game (version 1) and a published version 3 in which every bundle changed."""
    base = os.path.join(work, name)
    for seed, out in ((1, "game/ab"), (2, "v2")):
        rnd = random.Random(seed)
        src = os.path.join(base, f"src{seed}")
        for i in range(count):
            os.makedirs(os.path.join(src, f"b{i:04}"))
            with open(os.path.join(src, f"b{i:04}", "data.bytes"), "wb") as f:
                f.write(rnd.randbytes(kb * 1024))
        run(QPNT, "bundle", "build", src, os.path.join(base, out), "--version", str(seed))
    run(QPNT, "bundle", "publish", os.path.join(base, "v2"), os.path.join(base, "server"), "--server-version", "3")
    return base


def nginx(work, root):
    port = free_port()
    conf = os.path.join(work, "nginx.conf")
    with open(conf, "w") as f:
        f.write(f"""daemon off; master_process off; worker_processes 1; error_log {work}/error.log warn; pid {work}/nginx.pid;
events {{ worker_connections 512; }}
http {{ access_log off; client_body_temp_path {work}/b; proxy_temp_path {work}/p; fastcgi_temp_path {work}/f;
  uwsgi_temp_path {work}/u; scgi_temp_path {work}/s; default_type application/octet-stream; sendfile on;
  server {{ listen 127.0.0.1:{port}; root {root}; }} }}
""")
    p = subprocess.Popen(["nginx", "-p", work, "-c", conf], stderr=subprocess.DEVNULL)
    for _ in range(200):
        try:
            socket.create_connection(("127.0.0.1", port), 0.1).close()
            return p, port
        except OSError:
            threading.Event().wait(0.025)
    raise SystemExit("nginx did not start")


def delay_proxy(upstream, one_way):
    """A TCP proxy on a free port that holds every chunk for one_way seconds, each way."""
    port = free_port()

    async def pump(reader, writer):
        try:
            while data := await reader.read(65536):
                await asyncio.sleep(one_way)
                writer.write(data)
                await writer.drain()
        except OSError:
            pass
        finally:
            writer.close()

    async def serve(cr, cw):
        try:
            ur, uw = await asyncio.open_connection("127.0.0.1", upstream)
        except OSError:
            cw.close()
            return
        await asyncio.gather(pump(cr, uw), pump(ur, cw))

    async def main():
        server = await asyncio.start_server(serve, "127.0.0.1", port)
        async with server:
            await server.serve_forever()

    threading.Thread(target=lambda: asyncio.run(main()), daemon=True).start()
    for _ in range(200):
        try:
            socket.create_connection(("127.0.0.1", port), 0.1).close()
            return port
        except OSError:
            threading.Event().wait(0.025)


def curl_config(base, url, out):
    folder = os.path.join(base, "server", VERSION_FOLDER)
    conf = os.path.join(base, f"curl-{abs(hash(url))}.conf")
    with open(conf, "w") as f:
        for name in sorted(os.listdir(folder)):
            if name.endswith(".ab"):
                f.write(f'url = "{url}{VERSION_FOLDER}/{name}"\noutput = "{out}/{name}"\n')
    return conf


def hyperfine(runs, export, *commands, prepare=None):
    cmd = ["hyperfine", "--runs", str(runs), "--warmup", "1", "--export-json", export, "--style", "basic"]
    if prepare:
        cmd += ["--prepare", prepare]
    subprocess.run(cmd + list(commands), check=True, stdout=subprocess.DEVNULL)
    with open(export) as f:
        return json.load(f)["results"]


def show(name, results):
    floor = results[-1]["median"]
    for r in results:
        print(f"{name:10} {r['command'][:60]:60} median {r['median']*1000:8.0f} ms  min {r['min']*1000:7.0f}  max {r['max']*1000:7.0f}"
              f"  sd {r['stddev']*1000:6.0f}  x{r['median']/floor:5.2f}")


def main():
    runs = int(sys.argv[1]) if len(sys.argv) > 1 else 5
    if not os.path.exists(QPNT):
        raise SystemExit("no out/qpnt/qpnt: run `make build` first")
    work = tempfile.mkdtemp(prefix="qpnt-update-bench-")
    procs = []
    try:
        big = tree(work, "big", 100, 512)
        os.makedirs(os.path.join(big, "nginx-work"))
        server, port = nginx(os.path.join(big, "nginx-work"), os.path.join(big, "server"))
        procs.append(server)
        direct = f"http://127.0.0.1:{port}/"
        slow = f"http://127.0.0.1:{delay_proxy(port, 0.020)}/"
        data, dl = os.path.join(big, "data"), os.path.join(big, "dl")
        prep = f"rm -rf {data} {dl}; mkdir -p {dl}"
        update = f"{QPNT} update {data} --game {big}/game --server {{}} --server-version 3 --downloads 4"
        # For scale on plain loopback and with nothing to do: the same update run by the shell on its
        # runtime (qpnt-shell update), as `qpnt update` ran before it was compiled ahead of time.
        on_runtime = [update.replace(QPNT, SHELL, 1)] if os.path.exists(SHELL) else []
        for name, url in (("proxy", slow), ("loopback", direct)):
            curl = f"curl -s --fail --parallel --parallel-max 4 -K {curl_config(big, url, dl)} && sync {dl}/*"
            scale = [c.format(url) for c in on_runtime] if name == "loopback" else []
            show(name, hyperfine(runs, os.path.join(work, name + ".json"), update.format(url), *scale, curl, prepare=prep))

        # Nothing to update: the data folder is up to date before every run.
        run(QPNT, "update", data, "--game", big + "/game", "--server", direct, "--server-version", "3")
        empty = os.path.join(work, "empty")
        os.makedirs(empty)
        with open(os.path.join(empty, "empty.csproj"), "w") as f:
            f.write('<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType>'
                    '<TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>')
        with open(os.path.join(empty, "Program.cs"), "w") as f:
            f.write("return 0;\n")
        run("dotnet", "publish", empty, "-c", "Release", "-o", os.path.join(empty, "out"), "--nologo", "-v", "q")
        files = f"{direct}{VERSION_FOLDER}/files.txt"
        floor = f"{empty}/out/empty && curl -s --fail -o /dev/null {files}"
        # For scale, beside the floor the goal names: the empty program published as qpnt is (self-contained,
        # one composite image), and that program's one GET of files.txt through .NET's own HttpClient.
        same_way = startup.published_floor(work)[0]
        one_get = startup.published_program(work, os.path.join(ROOT, "out/bench-floor-get"), GET_SOURCE)
        show("nothing", hyperfine(runs, os.path.join(work, "nothing.json"), update.format(direct),
                                  *[c.format(direct) for c in on_runtime], f"{one_get} {files}", f"{same_way} >/dev/null && curl -s --fail -o /dev/null {files}", floor))

        for count in (10, 100, 1000):
            t = tree(work, f"g{count}", count, 64)
            nw = os.path.join(t, "nginx-work")
            os.makedirs(nw)
            s, p = nginx(nw, os.path.join(t, "server"))
            procs.append(s)
            d, dd = os.path.join(t, "data"), os.path.join(t, "dl")
            curl = f"curl -s --fail --parallel --parallel-max 4 -K {curl_config(t, f'http://127.0.0.1:{p}/', dd)} && sync {dd}/*"
            show(f"growth {count}", hyperfine(runs, os.path.join(work, f"g{count}.json"),
                 f"{QPNT} update {d} --game {t}/game --server http://127.0.0.1:{p}/ --server-version 3 --downloads 4", curl,
                 prepare=f"rm -rf {d} {dd}; mkdir -p {dd}"))
    finally:
        for p in procs:
            p.kill()
            p.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
