using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Qpnt.Samples.GameServer;

// The sample game's score server: gRPC over plain-text HTTP/2 on loopback, for local play.
// The desktop host relays to it when run with the plain-text-on-loopback setting.
var port = args.Length > 0 && int.TryParse(args[0], out var p) && p is >= 0 and < 65536 ? p : 50051;
var builder = WebApplication.CreateSlimBuilder(args);
builder.Services.AddGrpc();
builder.Services.AddSingleton<ScoreBoard>();
builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, o => o.Protocols = HttpProtocols.Http2));
var app = builder.Build();
app.MapGrpcService<ScoresService>();
app.Start();
// Port 0 takes a free port; the line names the bound address so a caller (a test) can read it.
var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
Console.WriteLine($"qpnt game server: gRPC on {bound} (plain-text HTTP/2); Ctrl+C stops it.");
app.WaitForShutdown();
