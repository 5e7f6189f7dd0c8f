public static partial class Util_Http
{
    /// <summary>An HTTP call as game code describes it for <see cref="GetCall"/> and <see cref="PostCall"/>.</summary>
    /// <remarks>Nested in <see cref="Util_Http"/>: game code names it <c>Util_Http.HttpReq</c>.</remarks>
    public sealed class HttpReq
    {
        /// <summary>Absolute http or https address.</summary>
        public string url = "";

        /// <summary>Headers of the request body (POST only), such as "Content-Type".</summary>
        public Dictionary<string, string>? head;

        /// <summary>The request body (POST only); null sends an empty body.</summary>
        public byte[]? data;

        /// <summary>Receives the response on the main thread; null when a POST got no HTTP answer.</summary>
        public Action<HttpRsp?>? callback;
    }
}
