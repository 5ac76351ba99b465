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
        // The harness waits for a real transfer, with a deadline, before it steps.
#pragma warning disable RS0030
        var finished = operation.Transfer is not { } task || task.Wait(timeout ?? TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
        if (!finished)
        {
            throw new TimeoutException($"The request to {operation.Url} did not finish in time.");
        }
        Step();
    }
}
