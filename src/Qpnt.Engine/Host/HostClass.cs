namespace Qpnt.Engine;

/// <summary>
/// The static side of a registered host class: its static methods, fields and properties, and a
/// factory for instances. Members are public ones, found by name and by the number and types of
/// the arguments given.
/// </summary>
public sealed class HostClass
{
    internal HostClass(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The name the class was registered under.</summary>
    public string Name { get; }

    /// <summary>The host's own type behind the name.</summary>
    public Type Type { get; }

    /// <summary>The class registered as <paramref name="className"/>; throws, listing the registered names, when there is none.</summary>
    public static HostClass Find(string className) => HostClasses.Get(className);

    /// <summary>Creates an instance through the constructor that fits <paramref name="args"/>.</summary>
    public HostObject New(params object?[]? args) => new(this, HostBinder.Construct(this, args));

    /// <summary>Calls a static method for its effect; whatever it returns is dropped.</summary>
    public void CallStatic(string method, params object?[]? args) => HostBinder.Invoke(this, null, method, args);

    /// <summary>
    /// Calls a static method and hands back its result as <typeparamref name="T"/>; ask for
    /// <see cref="HostObject"/> to keep using a returned instance of a registered class.
    /// </summary>
    public T CallStatic<T>(string method, params object?[]? args) =>
        HostBinder.ConvertResult<T>(HostBinder.Invoke(this, null, method, args), this, method);

    /// <summary>Reads a static field or property.</summary>
    public T GetStatic<T>(string field) =>
        HostBinder.ConvertResult<T>(HostBinder.GetMember(this, null, field), this, field);

    /// <summary>Writes a static field or property.</summary>
    public void SetStatic(string field, object? value) => HostBinder.SetMember(this, null, field, value);

    /// <summary>The registered name and the host type's full name, for logs.</summary>
    public override string ToString() => $"{Name} ({Type.FullName})";
}
