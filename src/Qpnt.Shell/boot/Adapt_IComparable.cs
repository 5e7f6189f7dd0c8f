/// <summary>
/// Lets a game object with a CompareTo method serve as an <see cref="IComparable"/>. Defined for
/// game code to register itself; the code host does not register it.
/// </summary>
public sealed class Adapt_IComparable : CrossBindingAdaptor
{
    /// <summary>The host interface served: <see cref="IComparable"/>.</summary>
    public override Type BaseCLRType => typeof(IComparable);

    /// <summary>The adaptor class made for each game object: <see cref="Adaptor"/>.</summary>
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>Wraps a game object as an <see cref="IComparable"/>.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game object with a one-argument CompareTo.</param>
    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>The host-side comparable forwarding to the game object.</summary>
    public sealed class Adaptor : MyAdaptor, IComparable
    {
        /// <summary>Wraps <paramref name="instance"/>; throws on null arguments.</summary>
        /// <param name="domain">The domain the game object's assembly was loaded into.</param>
        /// <param name="instance">The game object with a one-argument CompareTo.</param>
        public Adaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        /// <summary>The forwarded method: CompareTo with one argument.</summary>
        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[] { new("CompareTo", 1) };

        /// <summary>The game object's CompareTo; another adaptor passed in reaches it as its game object. Throws when the result is not an int.</summary>
        public int CompareTo(object? obj) => InvokeInt(0, obj);
    }
}
