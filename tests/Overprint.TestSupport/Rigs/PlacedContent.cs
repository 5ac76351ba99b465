using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;

namespace Overprint.TestSupport.Rigs;

public static class PlacedContent
{
    /// <summary>
    /// Steps until content named <paramref name="name"/> is placed under <paramref name="zone"/>, waiting out each
    /// download <paramref name="request"/> shows running; returns the placed root.
    /// </summary>
    public static SceneObject Await(TestWorld test, SceneObject zone, string name, Func<WebOperation?> request, int maxFrames = 240)
    {
        ArgumentNullException.ThrowIfNull(test);
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(request);
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (zone.Children.FirstOrDefault(c => c.IsAlive && c.Name == name) is { } placed)
            {
                return placed;
            }

            if (request() is { IsDone: false } running)
            {
                test.StepUntilDone(running);
            }
            else
            {
                test.Step();
            }
        }

        throw new TimeoutException($"\"{name}\" was not placed under {zone.Name} within {maxFrames} frames.");
    }
}
