using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

/// <summary>Lets a game object with the contact methods by name serve as an <see cref="IContactListener"/>.</summary>
public sealed class Adapt_IContactListener : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IContactListener);

    public override Type AdaptorType => typeof(bAdaptor);

    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new bAdaptor(domain, instance);

    /// <summary>The host-side listener forwarding to the game object.</summary>
    public sealed class bAdaptor : MyAdaptor, IContactListener
    {
        public bAdaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[]
        {
            new("BeginContact", 1),
            new("EndContact", 1),
            new("PostSolve", 2),
            new("PreSolve", 2),
        };

        public void BeginContact(Contact contact) => Invoke(0, contact);

        public void EndContact(Contact contact) => Invoke(1, contact);

        public void PostSolve(Contact contact, ContactVelocityConstraint impulse) => Invoke(2, contact, impulse);

        public void PreSolve(Contact contact, Manifold oldManifold) => Invoke(3, contact, oldManifold);
    }
}
