using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.FileProviders;
using Qpnt.Samples.GameServer;

// The sample game's server, on loopback only, for local play: scores over gRPC (plain-text HTTP/2)
// on the first port; the tip of the day, the spinner picture and the ghosts' WebSocket over
// HTTP/1.1 on the second. The desktop host relays RPC to it with the plain-text-on-loopback setting.
static int Port(string[] args, int at, int fallback) =>
    args.Length > at && int.TryParse(args[at], out var p) && p is >= 0 and < 65536 ? p : fallback;

var grpcPort = Port(args, 0, 50051);
// Port 0 takes free ports for both; otherwise the web port follows the gRPC port.
var webPort = Port(args, 1, grpcPort == 0 ? 0 : grpcPort + 1);
var builder = WebApplication.CreateSlimBuilder(args);
builder.Services.AddGrpc();
builder.Services.AddSingleton<ScoreBoard>();
builder.Services.AddSingleton<Ghosts>();
builder.WebHost.ConfigureKestrel(k =>
{
    k.Listen(IPAddress.Loopback, grpcPort, o => o.Protocols = HttpProtocols.Http2);
    k.Listen(IPAddress.Loopback, webPort, o => o.Protocols = HttpProtocols.Http1);
});
var app = builder.Build();
app.UseWebSockets();
app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.Combine(AppContext.BaseDirectory, "wwwroot")) });
app.MapGrpcService<ScoresService>();
app.MapGet("/tip", () => Tips.For(DateOnly.FromDateTime(DateTime.UtcNow)));
app.Map("/ghosts", async (HttpContext context, Ghosts ghosts, IHostApplicationLifetime life) =>
{
    if (!context.WebSockets.IsWebSocketRequest)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync("The ghosts are a WebSocket: connect with ws://.");
        return;
    }
    using var socket = await context.WebSockets.AcceptWebSocketAsync();
    await ghosts.Serve(socket, life.ApplicationStopping);
});
app.Start();
// The lines name the bound addresses so a caller (a test) can read them.
var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
Console.WriteLine($"qpnt game server: gRPC on {bound[0]} (plain-text HTTP/2); Ctrl+C stops it.");
Console.WriteLine($"qpnt game server: HTTP on {bound[1]} (/tip, /spinner.gif, /ghosts WebSocket).");
app.WaitForShutdown();
