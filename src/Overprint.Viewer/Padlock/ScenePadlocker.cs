using System.Security.Cryptography;
using System.Text;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Security;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Padlock;

/// <summary>
/// The padlock on "ScenePadlock": the keyboard's case, matching a submitted code and loading the content
/// it unlocks under "SecureScene" through the instantiator of <see cref="lockMode"/>, then removing
/// "PadLockSystem". Built bundles carry <see cref="sealedCodes"/> instead of readable codes and asset
/// names; the plain lists are for content that was never built into a bundle.
/// </summary>
public sealed class ScenePadlocker : Component
{
    public LockMode lockMode;
    public string[] unlockPasswords = [];
    public string[] assetNames = [];
    public string assetToLoad = "";
    public bool shiftCap;
    public bool capsLock;
    public float maxBoundSize = 1f;
    public Material? shiftOnMaterial;
    public Material? shiftOffMaterial;
    public bool extLoadAttempted;
    public bool extLoadFailed;

    /// <summary>One <see cref="SealedCode"/> entry per code, in the order of the codes they replace.</summary>
    [SealedCodeField]
    public string[] sealedCodes = [];

    /// <summary>Seconds "Loading Content..." may wait for the instantiator before the load counts as failed.</summary>
    public float loadTimeout = 30f;

    private SceneObject? sceneObject;
    private SceneObject? upperCaseKeys;
    private SceneObject? lowerCaseKeys;
    private bool misconfigured;
    private Task<string?>? check;

    /// <summary>Which instantiator loads the unlocked content.</summary>
    public enum LockMode
    {
        imageTarget = 0,
        vuMark = 1,
    }

    /// <summary>False when the codes cannot be matched safely; the padlock then accepts no code.</summary>
    public bool IsUsable => !misconfigured;

    /// <summary>Switches caps lock on; only the shift key switches it off.</summary>
    public void ToggleCaps()
    {
        if (capsLock)
        {
            return;
        }

        capsLock = true;
        shiftCap = false;
        ShiftOn();
    }

    /// <summary>The shift key, or (<paramref name="fromInput"/>) a character just typed under one-shot shift.</summary>
    public void ManageShift(bool fromInput)
    {
        if (fromInput)
        {
            shiftCap = false;
            ShiftOff();
        }
        else if (capsLock)
        {
            capsLock = false;
            ShiftOff();
        }
        else if (shiftCap)
        {
            shiftCap = false;
            ShiftOff();
        }
        else
        {
            shiftCap = true;
            ShiftOn();
        }
    }

    /// <summary>
    /// Whether <paramref name="enteredValue"/> is one of the codes, exactly; every entry is tried and the
    /// last match sets <see cref="assetToLoad"/>. The code itself is never logged.
    /// </summary>
    public bool ManagePasswordEntry(string enteredValue)
    {
        if (misconfigured || enteredValue is null)
        {
            return false;
        }

        return Accept(Match(enteredValue, unlockPasswords, assetNames, sealedCodes));
    }

    /// <summary>Whether a submitted code is still being checked.</summary>
    public bool IsChecking => check is { IsCompleted: false };

    /// <summary>
    /// Starts checking <paramref name="enteredValue"/> as <see cref="ManagePasswordEntry"/> does, on a worker
    /// thread: each sealed entry costs a slow derivation, which would stall the frames. Give the finished check
    /// to <see cref="EndPasswordEntry"/>.
    /// </summary>
    public Task<string?> BeginPasswordEntry(string enteredValue)
    {
        if (misconfigured || enteredValue is null)
        {
            return Task.FromResult<string?>(null);
        }

        // Copies: content may change the fields while the worker reads them.
        string[] codes = [.. unlockPasswords];
        string[] assets = [.. assetNames];
        string[] entries = [.. sealedCodes];
        check = Task.Run(() => Match(enteredValue, codes, assets, entries));
        return check;
    }

    /// <summary>Whether the finished <paramref name="finished"/> matched; a match sets <see cref="assetToLoad"/>.</summary>
    public bool EndPasswordEntry(Task<string?> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (!finished.IsCompleted)
        {
            throw new InvalidOperationException("The code is still being checked.");
        }

        if (ReferenceEquals(finished, check))
        {
            check = null;
        }

        return finished.IsCompletedSuccessfully && Accept(finished.GetAwaiter().GetResult());
    }

    private bool Accept(string? asset)
    {
        if (asset is null)
        {
            return false;
        }

        assetToLoad = asset;
        return true;
    }

    // The asset of the last entry the code matches, or null. Never throws.
    private static string? Match(string enteredValue, string[] codes, string[] assets, string[] entries)
    {
        string? matched = null;
        var entered = Encoding.UTF8.GetBytes(enteredValue);
        for (var i = 0; i < codes.Length; i++)
        {
            // Same-length codes take the same time whichever characters differ.
            if (codes[i] is { } code && CryptographicOperations.FixedTimeEquals(entered, Encoding.UTF8.GetBytes(code)))
            {
                matched = assets[i];
            }
        }

        foreach (var entry in entries)
        {
            if (SealedCode.TryOpen(enteredValue, entry, out var asset))
            {
                matched = asset;
            }
        }

        return matched;
    }

    /// <summary>Shows the secure-scene holder and loads the unlocked content into it.</summary>
    public void UnlockScene()
    {
        sceneObject?.SetActive(true);
        StartRoutine(LoadRequestedScene());
    }

    protected override void OnCreated()
    {
        sceneObject = World.Find("SecureScene");
        sceneObject?.SetActive(false);
        upperCaseKeys = World.Find("Buttons_UpperCase");
        upperCaseKeys?.SetActive(false);
        lowerCaseKeys = World.Find("Buttons_LowerCase");
        extLoadAttempted = false;
        extLoadFailed = false;

        var target = lockMode switch
        {
            LockMode.imageTarget => World.FindWithTag("ImageTarget"),
            LockMode.vuMark => World.FindWithTag("VuMark"),
            _ => null,
        };
        if (target is not null)
        {
            maxBoundSize *= target.Transform.LocalScale.X;
        }

        // The display's colour signals results; a bundle's material may be shared with other objects.
        if (World.Find("PadlockScreenValue")?.GetComponent<TextMesh>() is { Material: { } shared } display)
        {
            display.Material = shared.Clone();
        }

        CheckConfiguration();
    }

    private void CheckConfiguration()
    {
        unlockPasswords ??= [];
        assetNames ??= [];
        sealedCodes ??= [];
        // Spare asset names are harmless; only a code without an asset name cannot be honoured.
        if (unlockPasswords.Length > assetNames.Length)
        {
            misconfigured = true;
            World.Log.Info($"ScenePadlock: {unlockPasswords.Length} codes but {assetNames.Length} asset names; the padlock accepts no code");
        }

        var unreadable = sealedCodes.Count(e => !SealedCode.IsWellFormed(e));
        if (unreadable > 0)
        {
            World.Log.Info($"ScenePadlock: {unreadable} of {sealedCodes.Length} sealed codes are unreadable and match no code");
        }

        if (misconfigured && World.Find("PadlockScreenValue")?.GetComponent<TextMesh>() is { } display)
        {
            PadlockDisplay.Show(display, "Padlock unavailable", PadlockDisplay.Red);
        }
    }

    private IEnumerator<Wait> LoadRequestedScene()
    {
        switch (lockMode)
        {
            case LockMode.imageTarget when World.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>() is { } image:
                image.StartExternalAssetLoad(assetToLoad, sceneObject!);
                break;
            case LockMode.vuMark when World.FindWithTag("VuMark")?.GetComponent<VuMarkInstantiator>() is { } vuMark:
                vuMark.StartExternalAssetLoad(assetToLoad, sceneObject!);
                break;
            case LockMode.imageTarget or LockMode.vuMark:
                // No instantiator to load with: the same as a load that placed nothing.
                extLoadFailed = true;
                extLoadAttempted = true;
                break;
            default:
                World.Destroy(World.Find("PadLockSystem"));
                yield break;
        }

        var deadline = World.Time.RealTimeSinceStartup + loadTimeout;
        while (!extLoadAttempted)
        {
            if (World.Time.RealTimeSinceStartup >= deadline)
            {
                // The instantiator refuses loads while its loading indicator shows, and then never answers.
                World.Log.Info($"ScenePadlock: the unlocked content did not load within {loadTimeout:0.#} s");
                extLoadFailed = true;
                break;
            }

            yield return Wait.NextFrame;
        }

        if (extLoadFailed && World.Find("PadlockScreenValue")?.GetComponent<TextMesh>() is { } display)
        {
            PadlockDisplay.Show(display, "Load Failed.", PadlockDisplay.Red);
            yield return Wait.Seconds(2f);
        }

        World.Destroy(World.Find("PadLockSystem"));
    }

    private void ShiftOff()
    {
        upperCaseKeys?.SetActive(false);
        SetShiftMaterial(shiftOffMaterial);
        lowerCaseKeys?.SetActive(true);
    }

    private void ShiftOn()
    {
        lowerCaseKeys?.SetActive(false);
        upperCaseKeys?.SetActive(true);
        SetShiftMaterial(shiftOnMaterial);
    }

    private void SetShiftMaterial(Material? material)
    {
        if (material is not null && World.Find("SHIFT")?.GetComponent<MeshRenderer>() is { } shift)
        {
            shift.Material = material;
        }
    }
}
