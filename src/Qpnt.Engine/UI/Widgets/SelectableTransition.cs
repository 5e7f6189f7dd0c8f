namespace Qpnt.Engine;

/// <summary>How a <see cref="Selectable"/> shows its state.</summary>
public enum SelectableTransition
{
    /// <summary>The state is not shown; the target graphic keeps its colour.</summary>
    None,
    /// <summary>The target graphic is tinted with the state's colour from <see cref="Selectable.Colors"/>, faded over <see cref="ColorBlock.FadeDuration"/>.</summary>
    ColorTint,
}
