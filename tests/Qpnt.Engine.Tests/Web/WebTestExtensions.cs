using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

internal static class WebTestExtensions
{
    /// <summary>Steps frames until the operation is done, with the engine's frame and wall-clock caps.</summary>
    public static T RunUntilDone<T>(this TestEngine engine, T operation) where T : AsyncOperation
    {
        engine.RunUntil(() => operation.IsDone);
        return operation;
    }
}
