/// <summary>
/// One row of the boundary list: a shell class (by its simple name; nested ones as
/// "Outer+Inner", generic ones with their arity as "List2`1") and the members game code calls.
/// A member is "Name", "Name:read" / "Name:write" for a property reader or writer, or
/// "Name:hook" for an engine hook the class overrides.
/// </summary>
public sealed record BoundClass(string Name, string Owner, params string[] Members);
