namespace Qpnt.Engine;

public sealed partial class EngineRuntime
{
    /// <summary>Start of the Update phase: injected input becomes this frame's, and the UI event system dispatches it.</summary>
    private void RunUIInput()
    {
        try
        {
            UISystem.Current.ProcessInput();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ui");
        }
    }

    /// <summary>Start of the Render phase: UI layout, then every canvas into <see cref="DrawList"/>.</summary>
    private void RunUILayoutAndDraw()
    {
        try
        {
            UISystem.Current.BuildFrame(DrawList);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ui");
        }
    }
}
