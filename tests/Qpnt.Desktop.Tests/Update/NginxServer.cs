using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qpnt.Desktop.Tests.Update;

/// <summary>
/// nginx (Debian's nginx-light) serving a folder as static files on a free loopback port, with a
/// configuration, logs and temporary folders of its own under <paramref name="work"/>: what a CDN
/// looks like to a device. One process (no master), stopped with the fixture.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The server's base address, ending with "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    public static NginxServer Serve(string root, string work)
    {
        Directory.CreateDirectory(work);
        // A port that was free a moment ago can be taken in between: try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(work, "nginx.conf");
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                error_log {{work}}/error.log warn;
                pid {{work}}/nginx.pid;
                events { worker_connections 256; }
                http {
                    access_log off;
                    client_body_temp_path {{work}}/body;
                    proxy_temp_path {{work}}/proxy;
                    fastcgi_temp_path {{work}}/fastcgi;
                    uwsgi_temp_path {{work}}/uwsgi;
                    scgi_temp_path {{work}}/scgi;
                    types { text/plain txt; application/octet-stream ab; }
                    default_type application/octet-stream;
                    sendfile on;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            var info = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", work, "-c", conf }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (WaitListening(port, process)) return new NginxServer(process, port);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            var log = Path.Combine(work, "error.log");
            if (attempt >= 4)
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no error log"));
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool WaitListening(int port, Process process)
    {
        // The limit only guards against a hang.
        for (var i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        return false;
    }
}
