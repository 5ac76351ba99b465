using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Shows its prompt when the host reports the content server unreachable at start (<see cref="ContentServerState"/>),
/// naming the address, until <see cref="HideServerNotice"/>.
/// </summary>
public sealed class ContentServerNotice : Component
{
    /// <summary>The prompt to show.</summary>
    public SceneObject? prompt;

    /// <summary>The prompt's explanation; the server's address is added to it.</summary>
    public Text? body;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (World.Services.Get<ContentServerState>() is not { Problem: not null } state)
        {
            return;
        }

        if (body is not null && state.Address.Length > 0)
        {
            body.text += " (" + state.Address + ")";
        }

        prompt?.SetActive(true);
        World.Log.Info("Content server unreachable notice shown");
    }

    /// <summary>Hides the prompt (its dismiss button).</summary>
    public void HideServerNotice() => prompt?.SetActive(false);
}
