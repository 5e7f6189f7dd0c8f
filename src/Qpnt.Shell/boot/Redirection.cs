using System.Reflection;

/// <summary>
/// Host code run in place of a call to <see cref="Target"/>. <see cref="Handler"/> is the fast
/// path when the registrant supplies one; <see cref="Source"/> names the registrant (a binder,
/// a binding table, the JSON facility) so that a listing shows which one won.
/// </summary>
public sealed record Redirection(MethodBase Target, Delegate? Handler, string Source);
