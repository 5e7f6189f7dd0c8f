namespace Qpnt.Engine;

/// <summary>Marks the interfaces through which the UI event system calls components.</summary>
public interface IEventSystemHandler
{
}
