using Google.Protobuf;
using Google.Protobuf.Reflection;

/// <summary>
/// Lets a game object with the three message methods (normally generated code) be used by host
/// code as a Protocol Buffers message: the RPC queue, message parsers and repeated fields
/// serialise it with WriteTo and CalculateSize and fill it with MergeFrom.
/// </summary>
public sealed class Adapt_IMessage : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IMessage);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>The host-side message forwarding to the game object.</summary>
    public sealed class Adaptor : MyAdaptor, IMessage
    {
        public Adaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[]
        {
            new("MergeFrom", 1),
            new("WriteTo", 1),
            new("CalculateSize", 0),
        };

        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public int CalculateSize() => InvokeInt(2);

        /// <summary>Forwarded to the game object's own descriptor when it has one.</summary>
        public MessageDescriptor Descriptor =>
            AppDomain.GetMethod(ILInstance.GetType(), "get_Descriptor", 0) is { } m && AppDomain.Invoke(m, ILInstance) is MessageDescriptor d
                ? d
                : throw new NotSupportedException($"{ILInstance.GetType().FullName} has no message descriptor; only MergeFrom, WriteTo and CalculateSize are forwarded.");
    }
}
