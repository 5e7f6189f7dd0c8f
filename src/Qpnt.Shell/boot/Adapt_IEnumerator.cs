using System.Collections;

/// <summary>
/// Lets a game object with the enumerator methods by name run as a host routine (a multi-frame
/// operation): current element, MoveNext, Reset and Dispose are forwarded by name.
/// </summary>
public sealed class Adapt_IEnumerator : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IEnumerator<object>);

    public override Type[] BaseCLRTypes => new[] { typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable) };

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IEnumerator<object>
    {
        private NamedMethod _current;
        private NamedMethod _moveNext;
        private NamedMethod _reset;
        private NamedMethod _dispose;

        public Adaptor(HotfixDomain domain, object instance)
        {
            AppDomain = domain ?? throw new ArgumentNullException(nameof(domain));
            ILInstance = instance ?? throw new ArgumentNullException(nameof(instance));
        }

        public HotfixDomain AppDomain { get; }

        public object ILInstance { get; }

        /// <summary>The game enumerator's current element; null when it has no current-element method.</summary>
        public object Current =>
            (_current.Get(AppDomain, ILInstance, "get_Current", "System.Collections.IEnumerator.get_Current") is { } m
                ? AppDomain.Invoke(m, ILInstance)
                : null)!;

        public bool MoveNext()
        {
            if (_moveNext.Get(AppDomain, ILInstance, "MoveNext") is not { } m) return false;
            return AppDomain.Invoke(m, ILInstance) switch
            {
                bool b => b,
                var other => throw new InvalidCastException($"{ILInstance.GetType().FullName}.MoveNext returned {other?.GetType().FullName ?? "null"}, not a bool."),
            };
        }

        public void Reset()
        {
            if (_reset.Get(AppDomain, ILInstance, "Reset") is { } m) AppDomain.Invoke(m, ILInstance);
        }

        public void Dispose()
        {
            if (_dispose.Get(AppDomain, ILInstance, "Dispose", "System.IDisposable.Dispose") is { } m) AppDomain.Invoke(m, ILInstance);
        }

        public override string ToString() => NamedMethod.Text(AppDomain, ILInstance);
    }
}
