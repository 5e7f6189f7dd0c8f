/// <summary>An HTTP answer: the status, and the body only when the status is 200.</summary>
public sealed class HttpRsp
{
    public int code;

    /// <summary>The body of a 200 answer (gzip already decoded); null for every other status.</summary>
    public byte[]? data;
}
