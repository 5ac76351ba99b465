using Overprint.Platform.Scene;

namespace Overprint.Bench.Engine;

/// <summary>A component whose per-frame work is a little arithmetic on its own fields.</summary>
public sealed class Counter : Component
{
    /// <summary>Added to <see cref="Total"/> each frame.</summary>
    public int Step = 1;

    /// <summary>The running sum.</summary>
    public long Total;

    /// <summary>A decaying average of the steps, so the work is more than one add.</summary>
    public float Average;

    /// <summary>The per-frame work, also called directly by the baseline loop.</summary>
    public void Tick()
    {
        Total += Step;
        Average = (Average * 0.9f) + (Step * 0.1f);
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Tick();
}
