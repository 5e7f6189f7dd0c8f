/// <summary>
/// One row of a domain's delegate table. <see cref="Shape"/> is the registered shape, or for a
/// converter its target kind; null when the row names a host type that does not exist in this
/// build yet (the row is kept so that the table's order and count stay those of the contract).
/// </summary>
public sealed record DelegateRegistration(int Number, DelegateRegistrationKind Kind, Type? Shape, Type? Source, string Meaning)
{
    public bool IsPending => Shape is null;

    public override string ToString() =>
        $"{Number} {Kind} {(Shape is null ? "(pending: " + Meaning + ")" : Shape.ToString())}{(Source is null ? "" : " from " + Source)}";
}
