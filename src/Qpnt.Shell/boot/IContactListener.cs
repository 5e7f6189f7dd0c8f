using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

/// <summary>
/// The shell's physics contact listener: what game code implements to hear a world's contacts.
/// <see cref="ContactListenerBinding.Attach"/> wires one to a world. PreSolve gets a copy of the
/// old manifold: changes to it do not reach the physics engine.
/// </summary>
public interface IContactListener
{
    void BeginContact(Contact contact);

    void EndContact(Contact contact);

    void PreSolve(Contact contact, Manifold oldManifold);

    void PostSolve(Contact contact, ContactVelocityConstraint impulse);
}
