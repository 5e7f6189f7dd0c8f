/// <summary>
/// One row of a domain's delegate table. <see cref="Shape"/> is the registered shape, or for a
/// converter its target kind, whose source shape is <see cref="Source"/>.
/// </summary>
public sealed record DelegateRegistration(int Number, DelegateRegistrationKind Kind, Type Shape, Type? Source, string Meaning)
{
    /// <summary>Number, kind and shape, and the source shape for a converter.</summary>
    public override string ToString() => $"{Number} {Kind} {Shape}{(Source is null ? "" : " from " + Source)}";
}
