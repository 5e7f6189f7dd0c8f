/// <summary>
/// A family of host types game code calls (engine, system, ...). <see cref="Types"/> are those
/// this build has; <see cref="Absent"/> names the family's kinds it has no type for yet.
/// </summary>
public sealed record HostTypeFamily(string Name, IReadOnlyList<Type> Types, IReadOnlyList<string> Absent);
