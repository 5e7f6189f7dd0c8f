using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

/// <summary>Lets a game object with the contact methods by name serve as an <see cref="IContactListener"/>.</summary>
public sealed class Adapt_IContactListener : CrossBindingAdaptor
{
    /// <summary>The host interface served: <see cref="IContactListener"/>.</summary>
    public override Type BaseCLRType => typeof(IContactListener);

    /// <summary>The adaptor class made for each game object: <see cref="bAdaptor"/>.</summary>
    public override Type AdaptorType => typeof(bAdaptor);

    /// <summary>Wraps a game object as an <see cref="IContactListener"/>.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game object with the four contact methods.</param>
    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new bAdaptor(domain, instance);

    /// <summary>The host-side listener forwarding to the game object.</summary>
    public sealed class bAdaptor : MyAdaptor, IContactListener
    {
        /// <summary>Wraps <paramref name="instance"/>; throws on null arguments.</summary>
        /// <param name="domain">The domain the game object's assembly was loaded into.</param>
        /// <param name="instance">The game object with the four contact methods.</param>
        public bAdaptor(HotfixDomain domain, object instance) : base(domain, instance)
        {
        }

        /// <summary>The forwarded methods, by name and parameter count, in the order the calls below index them.</summary>
        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new AdaptHelper.AdaptMethod[]
        {
            new("BeginContact", 1),
            new("EndContact", 1),
            new("PostSolve", 2),
            new("PreSolve", 2),
        };

        /// <summary>Forwards to the game object's BeginContact, during the world's step.</summary>
        public void BeginContact(Contact contact) => Invoke(0, contact);

        /// <summary>Forwards to the game object's EndContact, during the world's step.</summary>
        public void EndContact(Contact contact) => Invoke(1, contact);

        /// <summary>Forwards to the game object's PostSolve, during the world's step.</summary>
        /// <param name="contact">The contact just solved.</param>
        /// <param name="impulse">The solver's velocity constraint with the applied impulses.</param>
        public void PostSolve(Contact contact, ContactVelocityConstraint impulse) => Invoke(2, contact, impulse);

        /// <summary>Forwards to the game object's PreSolve, during the world's step.</summary>
        /// <param name="contact">The contact about to be solved.</param>
        /// <param name="oldManifold">A copy of the previous step's manifold.</param>
        public void PreSolve(Contact contact, Manifold oldManifold) => Invoke(3, contact, oldManifold);
    }
}
