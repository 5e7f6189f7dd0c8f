using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// Wires a contact listener to a physics world's contact events. A game object that only has
/// the listener's methods by name is seen through the domain's contact-listener adaptor.
/// </summary>
public static class ContactListenerBinding
{
    /// <summary>
    /// Makes <paramref name="listener"/> the world's contact listener (replacing an earlier one).
    /// Contacts are always kept: begin-contact answers true to the engine. A game listener without
    /// PreSolve fails its first pre-solve with the missing-method error, which is logged here;
    /// later pre-solves are skipped, so the world's steps and the other contact calls go on.
    /// </summary>
    public static IContactListener Attach(World world, object listener, HotfixDomain? domain = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(listener);
        var l = listener as IContactListener
            ?? (domain ?? Manager.AppDomainManager.Instance.Appdomain)?.Adapt<IContactListener>(listener)
            ?? throw new InvalidOperationException($"{listener.GetType().FullName} is not an IContactListener and there is no interpreter domain to adapt it.");
        var contacts = world.ContactManager;
        contacts.BeginContact = c =>
        {
            l.BeginContact(c);
            return true;
        };
        contacts.EndContact = l.EndContact;
        var preSolveMissing = false;
        contacts.PreSolve = (c, ref m) =>
        {
            if (preSolveMissing) return;
            try
            {
                l.PreSolve(c, m);
            }
            catch (MissingMethodException e)
            {
                // Thrown inside the world's step, it would end every step; once is enough to tell.
                preSolveMissing = true;
                Qpnt.Engine.EngineLog.Exception(e, "shell");
            }
        };
        contacts.PostSolve = l.PostSolve;
        return l;
    }

    /// <summary>Removes whatever listener <see cref="Attach"/> set, so the world keeps no game object alive.</summary>
    public static void Detach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var contacts = world.ContactManager;
        contacts.BeginContact = null;
        contacts.EndContact = null;
        contacts.PreSolve = null;
        contacts.PostSolve = null;
    }
}
