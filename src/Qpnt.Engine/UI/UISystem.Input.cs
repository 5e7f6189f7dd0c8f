/*
 * Latches the input first, then passes it to a dispatcher made on first use.
 */
namespace Qpnt.Engine;

internal sealed partial class UISystem
{
    private PointerDispatcher? _events;

    public PointerDispatcher Events => _events ??= new PointerDispatcher(this);

    public void ProcessInput()
    {
        Input.Latch();
        Events.Process(Input);
    }
}
