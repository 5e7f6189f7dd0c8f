using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

/// <summary>
/// The addresses a test case names by placeholder: {http} the loopback server, {refused} a port
/// where nothing listens, {streaming} the packaged-content folder (holding data/hello.txt),
/// {hello-uri} that file as a file:// URI. One file also sits just outside the packaged folder.
/// </summary>
internal sealed class WebPlaces
{
    public const string HelloText = "packaged hello";

    private readonly Dictionary<string, string> _values;

    public WebPlaces(TestEngine engine, WebServerFixture server)
    {
        var streaming = engine.Runtime.Settings.StreamingAssetsPath;
        HelloPath = Path.Combine(streaming, "data", "hello.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(HelloPath)!);
        File.WriteAllText(HelloPath, HelloText);
        File.WriteAllText(Path.Combine(engine.Root, "outside.txt"), "not packaged");
        _values = new()
        {
            ["{http}"] = server.BaseUrl,
            ["{refused}"] = LoopbackServer.RefusedBaseUrl(),
            ["{streaming}"] = streaming,
            ["{hello-uri}"] = new Uri(HelloPath).AbsoluteUri,
        };
    }

    public string HelloPath { get; }

    public string Expand(string template)
    {
        foreach (var (key, value) in _values) template = template.Replace(key, value);
        return template;
    }
}
