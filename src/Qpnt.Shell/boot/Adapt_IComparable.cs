/// <summary>
/// Lets a game object with a CompareTo method serve as an <see cref="IComparable"/>. Defined for
/// game code to register itself; the code host does not register it.
/// </summary>
public sealed class Adapt_IComparable : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IComparable);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : MyAdaptor, IComparable
    {
        public Adaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[] { new("CompareTo", 1) };

        public int CompareTo(object? obj) => InvokeInt(0, obj);
    }
}
