using System.Collections;

/// <summary>
/// Lets a game object with the enumerator methods by name run as a host routine (a multi-frame
/// operation): current element, MoveNext, Reset and Dispose are forwarded by name.
/// </summary>
public sealed class Adapt_IEnumerator : CrossBindingAdaptor
{
    /// <summary>The main host interface served: <see cref="IEnumerator{T}"/> of object.</summary>
    public override Type BaseCLRType => typeof(IEnumerator<object>);

    /// <summary>Every host interface the adaptor serves: the generic and plain enumerator and <see cref="IDisposable"/>.</summary>
    public override Type[] BaseCLRTypes => new[] { typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable) };

    /// <summary>The adaptor class made for each game object: <see cref="Adaptor"/>.</summary>
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>Wraps a game enumerator as a host enumerator.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game enumerator.</param>
    public override object CreateCLRInstance(HotfixDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>The host-side enumerator forwarding to the game object; each method is looked up by name on first use.</summary>
    public sealed class Adaptor : IEnumerator<object>
    {
        private NamedMethod _current;
        private NamedMethod _moveNext;
        private NamedMethod _reset;
        private NamedMethod _dispose;

        /// <summary>Wraps <paramref name="instance"/>; throws on null arguments.</summary>
        /// <param name="domain">The domain the game object's assembly was loaded into.</param>
        /// <param name="instance">The game enumerator.</param>
        public Adaptor(HotfixDomain domain, object instance)
        {
            AppDomain = domain ?? throw new ArgumentNullException(nameof(domain));
            ILInstance = instance ?? throw new ArgumentNullException(nameof(instance));
        }

        /// <summary>The domain forwarded calls run in.</summary>
        public HotfixDomain AppDomain { get; }

        /// <summary>The wrapped game enumerator.</summary>
        public object ILInstance { get; }

        /// <summary>The game enumerator's current element; null when it has no current-element method.</summary>
        public object Current =>
            (_current.Get(AppDomain, ILInstance, "get_Current", "System.Collections.IEnumerator.get_Current") is { } m
                ? AppDomain.Invoke(m, ILInstance)
                : null)!;

        /// <summary>The game enumerator's MoveNext; false (finished) when it has none. Throws when it returns something other than a bool.</summary>
        public bool MoveNext()
        {
            if (_moveNext.Get(AppDomain, ILInstance, "MoveNext") is not { } m) return false;
            return AppDomain.Invoke(m, ILInstance) switch
            {
                bool b => b,
                var other => throw new InvalidCastException($"{ILInstance.GetType().FullName}.MoveNext returned {other?.GetType().FullName ?? "null"}, not a bool."),
            };
        }

        /// <summary>The game enumerator's Reset; does nothing when it has none.</summary>
        public void Reset()
        {
            if (_reset.Get(AppDomain, ILInstance, "Reset") is { } m) AppDomain.Invoke(m, ILInstance);
        }

        /// <summary>The game enumerator's Dispose; does nothing when it has none.</summary>
        public void Dispose()
        {
            if (_dispose.Get(AppDomain, ILInstance, "Dispose", "System.IDisposable.Dispose") is { } m) AppDomain.Invoke(m, ILInstance);
        }

        /// <summary>Names the game enumerator, for logs and errors.</summary>
        public override string ToString() => NamedMethod.Text(AppDomain, ILInstance);
    }
}
