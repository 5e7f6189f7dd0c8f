public static partial class Util_Http
{
    /// <summary>An HTTP answer: the status, and the body only when the status is 200.</summary>
    /// <remarks>Nested in <see cref="Util_Http"/>: game code names it <c>Util_Http.HttpRsp</c>.</remarks>
    public sealed class HttpRsp
    {
        /// <summary>The HTTP status of the answer (200, 404, …).</summary>
        public int code;

        /// <summary>The body of a 200 answer (gzip already decoded); null for every other status.</summary>
        public byte[]? data;
    }
}
