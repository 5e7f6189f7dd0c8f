using daFramework;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

// A game's preference traffic reaching the desktop host through the bridge, then a death: the
// test kills this process after it printed SENT and checks what the store kept. Each argument
// after DATA_DIR is one message: "set NAME VALUE", "delete NAME", "deleteall" or "save".
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Qpnt.HostPrefsChild DATA_DIR [set NAME VALUE | delete NAME | deleteall | save]...");
    return 2;
}

EngineLog.ConsoleEnabled = false;
var host = new DesktopHost(new GameChannel("NativeBridge", _ => { }), HostPrefsStore.Open(args[0]),
    new HostFacts(), new PermissionSettings(_ => null), new HeadlessTextEntry());
NativeBridge.Install(host);
foreach (var step in args.Skip(1))
{
    var words = step.Split(' ');
    switch (words[0])
    {
        case "set":
            native_android.SendToJava("playerprefs", "setint", new() { ["key"] = words[1], ["value"] = words[2] });
            break;
        case "delete":
            native_android.SendToJava("playerprefs", "deletekey", new() { ["key"] = words[1] });
            break;
        default:
            native_android.SendToJava("playerprefs", words[0], null);
            break;
    }
}
Console.Out.WriteLine("SENT");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(host);
return 0;
