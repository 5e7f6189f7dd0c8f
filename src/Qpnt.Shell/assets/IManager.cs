namespace Manager;

/// <summary>
/// What every shell manager offers: <see cref="Init"/> prepares it for a run, <see cref="Clear"/>
/// gives up what it holds. The boot calls each manager directly; nothing goes through this type.
/// </summary>
public interface IManager
{
    /// <summary>Prepares the manager for a run; main thread.</summary>
    void Init();

    /// <summary>Gives up what the manager holds (such as loaded bundles, listeners, caches); main thread.</summary>
    void Clear();
}
