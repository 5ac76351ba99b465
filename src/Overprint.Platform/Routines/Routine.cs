using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Platform.Routines;

/// <summary>A running routine: an iterator owned by a component, resumed by the world between waits.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> body;
    private List<WebOperation>? operations;
    internal Wait? wait;
    internal int yieldFrame;
    internal int endOfFrameAt;
    internal double deadline;
    internal bool executing;
    private bool disposePending;

    internal Routine(Component owner, IEnumerator<Wait> body, bool running)
    {
        Owner = owner;
        this.body = body;
        IsRunning = running;
    }

    /// <summary>The component that started it.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine returns, is stopped, or its object is deactivated or destroyed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The wait it is suspended on, or null.</summary>
    public Wait? CurrentWait => wait;

    /// <summary>Ends the routine (its finally blocks run) and cancels the web operations it started or waited on.</summary>
    public void Stop() => End();

    internal IEnumerator<Wait> Body => body;

    internal void Track(WebOperation operation)
    {
        operations ??= [];
        if (!operations.Contains(operation))
        {
            operations.Add(operation);
        }
    }

    internal void End()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        wait = null;
        Owner.World.Routines.Forget(this);
        if (operations is not null)
        {
            foreach (WebOperation op in operations)
            {
                op.CancelIfRunning();
            }
            operations = null;
        }
        if (executing)
        {
            disposePending = true;
        }
        else
        {
            DisposeBody();
        }
    }

    internal void AfterStep()
    {
        executing = false;
        if (disposePending)
        {
            disposePending = false;
            DisposeBody();
        }
    }

    private void DisposeBody()
    {
        try
        {
            body.Dispose();
        }
        catch (Exception ex)
        {
            Owner.SceneObject.World.Log.Error($"Exception while ending a routine of {Owner}: {ex}");
        }
    }
}
