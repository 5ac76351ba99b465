using Overprint.Platform.Scene;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>Stands in for the VuMark instantiator where a test only reads the flag the VuMark handler writes.</summary>
public sealed class ShowableFlag : Component
{
    public bool contentShowable = true;
}
