using Qpnt.Engine;

/// <summary>
/// Lets a game object with the behaviour hooks by name (Awake, Start, Update) live on a scene
/// object. The engine creates the adaptor component; the domain then attaches the game object,
/// so an Awake that runs before the attachment calls nothing.
/// </summary>
public sealed class Adapt_Component : CrossBindingAdaptor
{
    /// <summary>The host type served: <see cref="Behaviour"/>.</summary>
    public override Type BaseCLRType => typeof(Behaviour);

    /// <summary>The component class made for each game object: <see cref="Adaptor"/>.</summary>
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>A component standing for the game object, not yet on any scene object; use <see cref="AddTo"/> to put one on.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game object with Awake, Start and Update methods.</param>
    public override object CreateCLRInstance(HotfixDomain domain, object instance) =>
        new Adaptor { AppDomain = domain, ILInstance = instance };

    /// <summary>Adds a component for <paramref name="instance"/> to <paramref name="owner"/> and attaches the game object.</summary>
    public static Adaptor AddTo(SceneObject owner, HotfixDomain domain, object instance)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(instance);
        var adaptor = owner.AddComponent<Adaptor>();
        adaptor.AppDomain = domain;
        adaptor.ILInstance = instance;
        return adaptor;
    }

    /// <summary>The component forwarding the engine's Awake, Start and Update to the game object's methods of those names, on the main thread; a missing method is skipped.</summary>
    public sealed class Adaptor : Behaviour
    {
        private NamedMethod _awake;
        private NamedMethod _start;
        private NamedMethod _update;

        /// <summary>Writable so that the interpreter can attach a game object to an engine-made component.</summary>
        public HotfixDomain? AppDomain { get; set; }

        /// <summary>The game object the hooks are forwarded to; null until attached, and nothing is called until then.</summary>
        public object? ILInstance { get; set; }

        /// <summary>Calls the game object's Awake once attached; skipped when it has none.</summary>
        protected override void Awake() => Call(ref _awake, nameof(Awake));

        /// <summary>Calls the game object's Start once attached; skipped when it has none.</summary>
        protected override void Start() => Call(ref _start, nameof(Start));

        /// <summary>Calls the game object's Update every frame once attached; skipped when it has none or the domain is disposed.</summary>
        protected override void Update() => Call(ref _update, nameof(Update));

        private void Call(ref NamedMethod slot, string name)
        {
            // Not attached yet: nothing to call, and no lookup spent, so a later call still looks.
            if (AppDomain is not { IsDisposed: false } domain || ILInstance is not { } instance) return;
            if (slot.Get(domain, instance, name) is { } m) domain.Invoke(m, instance);
        }

        /// <summary>Names the game object when attached, else the component.</summary>
        public override string ToString() =>
            AppDomain is { } d && ILInstance is { } i ? NamedMethod.Text(d, i) : base.ToString() ?? nameof(Adaptor);
    }
}
