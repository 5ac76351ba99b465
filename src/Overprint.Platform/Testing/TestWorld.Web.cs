using Overprint.Platform.Web;

namespace Overprint.Platform.Testing;

public sealed partial class TestWorld
{
    /// <summary>
    /// Waits (up to <paramref name="timeout"/>, 10 s by default) for the background transfer of <paramref name="operation"/>
    /// to finish, then steps one frame so the world observes it. Frames are not stepped while waiting.
    /// </summary>
    public void StepUntilDone(WebOperation operation, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.Transfer is { } task && !task.Wait(timeout ?? TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException($"The request to {operation.Url} did not finish in time.");
        }
        Step();
    }
}
