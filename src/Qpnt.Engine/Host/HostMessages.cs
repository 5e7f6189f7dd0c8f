using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Qpnt.Engine;

/// <summary>
/// The way in for the host application: a message names a scene object and a method taking one
/// string. Messages are queued from any thread and delivered in the order sent, on the main
/// thread, at the start of the next frame (its inbox phase), before any Start or Update.
/// </summary>
/// <remarks>
/// Delivery finds the object as <see cref="SceneObject.Find"/> does, so an inactive object is not
/// found. Every component of the object that has an instance method of that name taking one
/// string (public or not, disabled behaviours too) receives the message. A message that reaches
/// nobody is logged as a warning and dropped; an exception from a receiver is logged and ends
/// only that call. Messages still queued when an engine starts or ends are dropped.
/// </remarks>
public static class HostMessages
{
    private const string Channel = "host";

    private readonly record struct Message(string ObjectName, string MethodName, string Argument);

    private static readonly ConcurrentQueue<Message> Queue = new();

    // Per component type, the receiving method of each message name (null: none). Weak on the
    // type, so game types of an unloaded code domain are not kept alive by the cache.
    private static readonly ConditionalWeakTable<Type, Dictionary<string, MethodInfo?>> Receivers = new();

    // The object's components at delivery: a receiver may add or remove components.
    private static readonly List<Component> Targets = new();

    /// <summary>
    /// Queues a call of <paramref name="methodName"/>(<paramref name="argument"/>) on the object
    /// named <paramref name="objectName"/> (a name or a path such as "UIRoot/Canvas"). Callable from
    /// any thread; a null argument arrives as an empty string.
    /// </summary>
    public static void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        Queue.Enqueue(new Message(objectName, methodName, argument ?? ""));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int Pending => Queue.Count;

    internal static void Clear() => Queue.Clear();

    /// <summary>Delivers what was queued before this pass began; messages sent meanwhile (also by receivers) wait for the next frame.</summary>
    internal static void Deliver(EngineRuntime engine)
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var message); i++) DeliverOne(engine, message);
    }

    private static void DeliverOne(EngineRuntime engine, Message message)
    {
        var target = engine.Scenes.Find(message.ObjectName, includeInactive: false);
        if (target is null)
        {
            EngineLog.Warning($"Host message {message.MethodName} for '{message.ObjectName}' dropped: no active object of that name.", Channel);
            return;
        }
        var received = false;
        Targets.AddRange(target.Components);
        try
        {
            foreach (var component in Targets)
            {
                if (!component.IsAlive || component.DestroyRequested) continue;
                var method = ReceiverOf(component.GetType(), message.MethodName);
                if (method is null) continue;
                received = true;
                try
                {
                    method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, new object?[] { message.Argument }, null);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, Channel);
                }
            }
        }
        finally
        {
            Targets.Clear();
        }
        if (!received)
            EngineLog.Warning($"Host message {message.MethodName} for '{message.ObjectName}' dropped: no component of it has a method {message.MethodName}(string).", Channel);
    }

    private static MethodInfo? ReceiverOf(Type type, string name)
    {
        var byName = Receivers.GetOrCreateValue(type);
        if (byName.TryGetValue(name, out var cached)) return cached;
        MethodInfo? found = null;
        // Private methods of a base class are seen only from the class that declares them.
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                [typeof(string)]);
            // Property setters and the like are not messages.
            if (m is { IsSpecialName: false, IsGenericMethodDefinition: false }) found = m;
        }
        byName[name] = found;
        return found;
    }
}
