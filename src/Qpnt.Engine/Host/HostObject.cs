namespace Qpnt.Engine;

/// <summary>
/// An instance of a host class, reached by the class's registered name, so the shell can drive
/// its host application without referencing it. Arguments that are host objects reach the host
/// as the instances they wrap. Calls run on the calling thread, as safe as the host class is.
/// </summary>
/// <remarks>
/// A single <c>null</c> given for the arguments (<c>Call("setTag", null)</c>) is taken as one
/// null argument, which is what such a call means.
/// </remarks>
public sealed class HostObject
{
    /// <summary>Creates an instance of the class registered as <paramref name="className"/> through the constructor that fits <paramref name="args"/>.</summary>
    public HostObject(string className, params object?[]? args)
    {
        Class = HostClass.Find(className);
        Instance = HostBinder.Construct(Class, args);
    }

    internal HostObject(HostClass hostClass, object instance)
    {
        Class = hostClass;
        Instance = instance;
    }

    /// <summary>The registered host class this is an instance of.</summary>
    public HostClass Class { get; }

    /// <summary>The name the host class is registered under.</summary>
    public string ClassName => Class.Name;

    /// <summary>The host's own object, for code that knows its type.</summary>
    public object Instance { get; }

    /// <summary>Calls a public instance method for its effect; whatever it returns is dropped.</summary>
    public void Call(string method, params object?[]? args) => HostBinder.Invoke(Class, Instance, method, args);

    /// <summary>
    /// Calls a public instance method and hands back its result as <typeparamref name="T"/>; ask
    /// for <see cref="HostObject"/> to keep using a returned instance of a registered class.
    /// </summary>
    public T Call<T>(string method, params object?[]? args) =>
        HostBinder.ConvertResult<T>(HostBinder.Invoke(Class, Instance, method, args), Class, method);

    /// <summary>Reads a public instance field or property.</summary>
    public T GetField<T>(string name) =>
        HostBinder.ConvertResult<T>(HostBinder.GetMember(Class, Instance, name), Class, name);

    /// <summary>Writes a public instance field or property.</summary>
    public void SetField(string name, object? value) => HostBinder.SetMember(Class, Instance, name, value);

    /// <summary>The class name and the host instance's own text, for logs.</summary>
    public override string ToString() => $"{ClassName}: {Instance}";
}
