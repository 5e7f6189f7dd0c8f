using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

/// <summary>
/// The shell's physics contact listener: what game code implements to hear a world's contacts.
/// <see cref="ContactListenerBinding.Attach"/> wires one to a world. PreSolve gets a copy of the
/// old manifold: changes to it do not reach the physics engine.
/// </summary>
public interface IContactListener
{
    /// <summary>Called during the world's step when two fixtures start touching.</summary>
    void BeginContact(Contact contact);

    /// <summary>Called during the world's step when two fixtures stop touching.</summary>
    void EndContact(Contact contact);

    /// <summary>Called before the contact is solved, each step it touches; set <c>contact.Enabled = false</c> to let the bodies pass this step.</summary>
    /// <param name="contact">The contact about to be solved.</param>
    /// <param name="oldManifold">A copy of the previous step's manifold; changing it has no effect.</param>
    void PreSolve(Contact contact, Manifold oldManifold);

    /// <summary>Called after the contact is solved, with the impulses the solver applied; use it to judge how hard bodies hit.</summary>
    /// <param name="contact">The contact just solved.</param>
    /// <param name="impulse">The solver's velocity constraint, holding the normal and tangent impulses of each contact point.</param>
    void PostSolve(Contact contact, ContactVelocityConstraint impulse);
}
