/*
 * Polls a tap flag every frame and turns a tap into a change of the game controller's fields or a
 * restart of scanning. OnStart looks up the controller and the tappable component, OnUpdate
 * consumes the flag, and DecideButtonAction acts on buttonMode. The message starts play by setting
 * waveIsActive on the controller and then hides its own scene object.
 */
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Minigame;

/// <summary>A tappable message of the game ("BeginGame", "BeginWave", "TryAgain", "YouWin") or its quit button.</summary>
public sealed class smash_ar_user_msg_logic : Component
{
    public ButtonType buttonMode;

    private smash_ar_main_controller_logic? linkedControllerLogic;
    private TappableBehaviour? tappableScript;

    public enum ButtonType
    {
        BeginGame = 0,
        BeginWave = 1,
        TryAgain = 2,
        YouWin = 3,
        Quit = 4,
    }

    public void DecideButtonAction()
    {
        switch (buttonMode)
        {
            // The guard needs a controller: without one no case matches, so the message stays
            // visible and the tap has no effect.
            case ButtonType.BeginGame or ButtonType.TryAgain or ButtonType.YouWin when linkedControllerLogic is { } game:
                game.waveNumber = 1;
                game.controllerPointTotal = 0;
                game.waveIsActive = true;
                SceneObject.SetActive(false);
                break;
            // Wave number and points stay as they are, so a running game goes on with its score.
            case ButtonType.BeginWave when linkedControllerLogic is { } game:
                game.waveIsActive = true;
                SceneObject.SetActive(false);
                break;
            case ButtonType.Quit:
                Quit();
                break;
        }
    }

    protected override void OnStart()
    {
        linkedControllerLogic = World.FindObjectOfType<smash_ar_main_controller_logic>();
        tappableScript = SceneObject.GetComponent<TappableBehaviour>();
    }

    protected override void OnUpdate()
    {
        if (tappableScript is { hasBeenTapped: true })
        {
            tappableScript.hasBeenTapped = false;
            DecideButtonAction();
        }
    }

    private void Quit()
    {
        // With no tracker in the scene the value is null, no case matches and nothing is reset.
        switch (World.FindObjectOfType<TrackedTypeLogic>()?.currentlyTracked)
        {
            case TrackedTypeLogic.TargetTypeTracked.ImageTarget:
                World.FindObjectOfType<CloudHandler>()?.ResetScanning();
                break;
            case TrackedTypeLogic.TargetTypeTracked.VuMark:
                World.FindObjectOfType<VuMarkHandler>()?.ResetVumarkScanning();
                break;
        }
    }
}
