using Google.Protobuf;
using Google.Protobuf.Reflection;

/// <summary>
/// Lets a game object with the three message methods (normally generated code) be used by host
/// code as a Protocol Buffers message: the RPC queue, message parsers and repeated fields
/// serialise it with WriteTo and CalculateSize and fill it with MergeFrom.
/// </summary>
public sealed class Adapt_IMessage : CrossBindingAdaptor
{
    /// <summary>The host interface served: <see cref="IMessage"/>.</summary>
    public override Type BaseCLRType => typeof(IMessage);

    /// <summary>The adaptor class made for each game object: <see cref="Adaptor"/>.</summary>
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>Wraps a game message as a host <see cref="IMessage"/>.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game message with MergeFrom, WriteTo and CalculateSize.</param>
    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>The host-side message forwarding to the game object.</summary>
    public sealed class Adaptor : MyAdaptor, IMessage
    {
        /// <summary>Wraps <paramref name="instance"/>; throws on null arguments.</summary>
        /// <param name="domain">The domain the game object's assembly was loaded into.</param>
        /// <param name="instance">The game message.</param>
        public Adaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        /// <summary>The forwarded methods, by name and parameter count, in the order the calls below index them.</summary>
        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[]
        {
            new("MergeFrom", 1),
            new("WriteTo", 1),
            new("CalculateSize", 0),
        };

        /// <summary>Fills the game message from <paramref name="input"/> through its own MergeFrom.</summary>
        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        /// <summary>Writes the game message to <paramref name="output"/> through its own WriteTo.</summary>
        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        /// <summary>The game message's encoded size in bytes, from its own CalculateSize.</summary>
        public int CalculateSize() => InvokeInt(2);

        /// <summary>Forwarded to the game object's own descriptor when it has one.</summary>
        public MessageDescriptor Descriptor =>
            AppDomain.GetMethod(ILInstance.GetType(), "get_Descriptor", 0) is { } m && AppDomain.Invoke(m, ILInstance) is MessageDescriptor d
                ? d
                : throw new NotSupportedException($"{ILInstance.GetType().FullName} has no message descriptor; only MergeFrom, WriteTo and CalculateSize are forwarded.");
    }
}
