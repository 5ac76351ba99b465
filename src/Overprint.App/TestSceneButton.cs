using Overprint.Platform.Scene;

namespace Overprint.App;

/// <summary>The test scene's overlay button target: it writes one line per click, which scripts can expect.</summary>
public sealed class TestSceneButton : Component
{
    public const string ClickedLine = "TEST_SCENE_BUTTON_CLICKED";

    public void Clicked() => World.Log.Info(ClickedLine);
}
