/*
 * Separates the giver of input from its receiver: the interface takes pointer, key, text and
 * scroll events, and its implementation here passes each one unchanged to the engine's static
 * InputInjection.
 */
using System.Numerics;

namespace Qpnt.Engine.Raylib;

/// <summary>Where input goes: the engine's <see cref="InputInjection"/>, or a recorder in tests.</summary>
internal interface IInputSink
{
    void Pointer(int pointerId, Vector2 screenPosition, bool pressed);

    void Key(KeyCode key, bool pressed);

    void Text(string typed);

    void Scroll(Vector2 delta);
}

internal sealed class InjectionSink : IInputSink
{
    /// <summary>
    /// One shared instance is enough, since the class holds no state of its own.
    /// </summary>
    public static InjectionSink Instance { get; } = new();

    public void Pointer(int pointerId, Vector2 screenPosition, bool pressed) => InputInjection.Pointer(pointerId, screenPosition, pressed);

    public void Key(KeyCode key, bool pressed) => InputInjection.Key(key, pressed);

    public void Text(string typed) => InputInjection.Text(typed);

    public void Scroll(Vector2 delta) => InputInjection.Scroll(delta);
}
