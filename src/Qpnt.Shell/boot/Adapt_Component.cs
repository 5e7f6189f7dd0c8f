using Qpnt.Engine;

/// <summary>
/// Lets a game object with the behaviour hooks by name (Awake, Start, Update) live on a scene
/// object. The engine creates the adaptor component; the domain then attaches the game object,
/// so an Awake that runs before the attachment calls nothing.
/// </summary>
public sealed class Adapt_Component : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Adaptor);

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

    public sealed class Adaptor : Behaviour
    {
        private NamedMethod _awake;
        private NamedMethod _start;
        private NamedMethod _update;

        /// <summary>Writable so that the interpreter can attach a game object to an engine-made component.</summary>
        public HotfixDomain? AppDomain { get; set; }

        public object? ILInstance { get; set; }

        protected override void Awake() => Call(ref _awake, nameof(Awake));

        protected override void Start() => Call(ref _start, nameof(Start));

        protected override void Update() => Call(ref _update, nameof(Update));

        private void Call(ref NamedMethod slot, string name)
        {
            // Not attached yet: nothing to call, and no lookup spent, so a later call still looks.
            if (AppDomain is not { IsDisposed: false } domain || ILInstance is not { } instance) return;
            if (slot.Get(domain, instance, name) is { } m) domain.Invoke(m, instance);
        }

        public override string ToString() =>
            AppDomain is { } d && ILInstance is { } i ? NamedMethod.Text(d, i) : base.ToString() ?? nameof(Adaptor);
    }
}
