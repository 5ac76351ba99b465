using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Platform.Routines;

/// <summary>A running routine: an iterator owned by a component, resumed by the world between waits.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;
    private List<WebOperation>? _operations;
    internal Wait? _wait;
    internal int _yieldFrame;
    internal int _endOfFrameAt;
    internal double _deadline;
    internal bool _executing;
    private bool _disposePending;

    internal Routine(Component owner, IEnumerator<Wait> body, bool running)
    {
        Owner = owner;
        _body = body;
        IsRunning = running;
    }

    /// <summary>The component that started it.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine returns, is stopped, or its object is deactivated or destroyed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The wait it is suspended on, or null.</summary>
    public Wait? CurrentWait => _wait;

    /// <summary>Ends the routine (its finally blocks run) and cancels the web operations it started or waited on.</summary>
    public void Stop() => End();

    internal IEnumerator<Wait> Body => _body;

    internal void Track(WebOperation operation)
    {
        _operations ??= [];
        if (!_operations.Contains(operation))
        {
            _operations.Add(operation);
        }
    }

    internal void End()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        _wait = null;
        Owner.World.Routines.Forget(this);
        if (_operations is not null)
        {
            foreach (WebOperation op in _operations)
            {
                op.CancelIfRunning();
            }
            _operations = null;
        }
        if (_executing)
        {
            _disposePending = true;
        }
        else
        {
            DisposeBody();
        }
    }

    internal void AfterStep()
    {
        _executing = false;
        if (_disposePending)
        {
            _disposePending = false;
            DisposeBody();
        }
    }

    private void DisposeBody()
    {
        try
        {
            _body.Dispose();
        }
        catch (Exception ex)
        {
            Owner.SceneObject.World.Log.Error($"Exception while ending a routine of {Owner}: {ex}");
        }
    }
}
