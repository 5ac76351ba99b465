namespace Overprint.Content.Tests.Fixtures;

/// <summary>An enumeration field for <see cref="Spinner"/>.</summary>
public enum SpinMode
{
    Steady = 0,
    Bounce = 1,
}
