namespace Manager;

/// <summary>
/// What every shell manager offers: <see cref="Init"/> prepares it for a run, <see cref="Clear"/>
/// gives up what it holds. The boot calls each manager directly; nothing goes through this type.
/// </summary>
public interface IManager
{
    /// <summary>Prepares the manager for a run; safe to call when there is nothing to prepare.</summary>
    void Init();

    /// <summary>Gives up what the manager holds (loaded bundles, listeners, caches); it can be used again afterwards.</summary>
    void Clear();
}
