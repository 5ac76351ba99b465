namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The GL calls on the window's frame that Raylib does not offer (its binding of the framebuffer copy takes no
/// rectangles), looked up once; callers fall back to Raylib's own drawing when the GL library does not answer. Called
/// on the thread that owns the window's context.
/// </summary>
internal static class GlFrame
{
    private const int DepthBufferBit = 0x0100;
    private const int ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const int Framebuffer = 0x8D40;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;

    private static bool looked;
    private static bool copyChecked;
    private static unsafe delegate* unmanaged<int, void> clear;
    private static unsafe delegate* unmanaged<int> getError;
    private static unsafe delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    /// <summary>Clears only the depth buffer, for a frame whose first draw covers every pixel; false when it cannot.</summary>
    public static unsafe bool ClearDepth()
    {
        Look();
        if (clear is null)
        {
            return false;
        }

        clear(DepthBufferBit);
        return true;
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="source"/> (all of it) over the window's whole framebuffer,
    /// scaled by nearest pixels when the sizes differ; false when it cannot.
    /// </summary>
    public static unsafe bool CopyToWindow(uint source, int sourceWidth, int sourceHeight, int windowWidth, int windowHeight)
    {
        Look();
        if (blitFramebuffer is null || bindFramebuffer is null)
        {
            return false;
        }

        if (!copyChecked && getError is not null)
        {
            // Errors left by earlier calls are not the copy's.
            for (var i = 0; i < 16 && getError() != 0; i++)
            {
            }
        }

        bindFramebuffer(ReadFramebuffer, source);
        bindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, windowWidth, windowHeight, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
        if (!copyChecked)
        {
            // A window the copy cannot write to (multisampled, say) refuses it: from then on the caller draws instead.
            copyChecked = true;
            if (getError is not null && getError() != 0)
            {
                blitFramebuffer = null;
                return false;
            }
        }

        return true;
    }

    private static unsafe void Look()
    {
        if (looked)
        {
            return;
        }

        looked = true;
        clear = (delegate* unmanaged<int, void>)GlLibrary.Export("glClear");
        getError = (delegate* unmanaged<int>)GlLibrary.Export("glGetError");
        var bind = GlLibrary.Export("glBindFramebuffer");
        var blit = GlLibrary.Export("glBlitFramebuffer");
        if (bind != 0 && blit != 0)
        {
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)bind;
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
        }
    }
}
