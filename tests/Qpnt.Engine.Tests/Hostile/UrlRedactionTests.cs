using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Hostile;

public sealed class UrlRedactionTests
{
    /// <summary>Rows: text with an address in it, and the text as it may be logged.</summary>
    [Theory]
    [InlineData("GET http://user:password@host/a?token=abc failed", "GET http://***@host/a?token=*** failed")]
    [InlineData("https://h/p?x=1&api_key=K&Signature=S&page=2#top", "https://h/p?x=1&api_key=***&Signature=***&page=2#top")]
    [InlineData("ws://h:8080/socket?session_id=s1&room=7", "ws://h:8080/socket?session_id=***&room=7")]
    [InlineData("wss://u@h/?auth=a&password=p&secret=s&sig=g", "wss://***@h/?auth=***&password=***&secret=***&sig=***")]
    [InlineData("File load error.\nboom\npath: http://h/i.png?X-Amz-Credential=c&X-Amz-Signature=s", "File load error.\nboom\npath: http://h/i.png?X-Amz-Credential=***&X-Amz-Signature=***")]
    [InlineData("'http://a:b@h/' and 'https://h/?token=t'", "'http://***@h/' and 'https://h/?token=***'")]
    [InlineData("http://host/plain/path?page=2&sort=name", "http://host/plain/path?page=2&sort=name")]
    [InlineData("no address here: user:password@host", "no address here: user:password@host")]
    [InlineData("http://h/a@b?q=1", "http://h/a@b?q=1")]
    public void Credentials_in_addresses_are_masked_and_everything_else_kept(string text, string logged) =>
        Assert.Equal(logged, UrlRedaction.Redact(text));

    [Fact]
    public void Every_log_line_is_redacted_on_its_way_out()
    {
        using var engine = new TestEngine { ExpectErrors = true };
        EngineLog.Error("Resource.load_web_text error:404\nhttp://user:password@host/x?token=t", "shell");
        var line = Assert.Single(engine.Errors);
        Assert.DoesNotContain("password", line);
        Assert.DoesNotContain("token=t", line);
        Assert.EndsWith("http://***@host/x?token=***", line);
    }
}
