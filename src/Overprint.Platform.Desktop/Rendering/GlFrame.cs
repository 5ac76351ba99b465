using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The GL calls on the window's frame that Raylib does not offer (its binding of the framebuffer copy takes no
/// rectangles), looked up once; callers fall back to Raylib's own drawing when the GL library does not answer. Called
/// on the thread that owns the window's context.
/// </summary>
internal static class GlFrame
{
    private const int DepthBufferBit = 0x0100;
    private const int StencilBufferBit = 0x0400;
    private const int Texture2D = 0x0DE1;
    private const int UnsignedByte = 0x1401;
    private const int Rgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const int Framebuffer = 0x8D40;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;

    private static bool looked;
    private static bool copyChecked;
    private static unsafe delegate* unmanaged<int, void> clear;
    private static unsafe delegate* unmanaged<int> getError;
    private static unsafe delegate* unmanaged<int, uint, void> bindTexture;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private static unsafe delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    /// <summary>Whether <see cref="ClearDepth"/> can be called.</summary>
    public static unsafe bool CanClear
    {
        get
        {
            Look();
            return clear is not null;
        }
    }

    /// <summary>
    /// Clears only depth (and stencil, which nothing draws with: a software renderer clears a packed depth and stencil
    /// word whole several times faster than it masks depth out of it); false when it cannot.
    /// </summary>
    public static unsafe bool ClearDepth()
    {
        Look();
        if (clear is null)
        {
            return false;
        }

        clear(DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>
    /// Clears colour to black, and depth (with stencil, as <see cref="ClearDepth"/>) only when <paramref name="depth"/>:
    /// a frame that draws nothing in depth need not clear it. False when it cannot.
    /// </summary>
    public static unsafe bool ClearToBlack(bool depth)
    {
        Look();
        if (clear is null)
        {
            return false;
        }

        Rlgl.ClearColor(0, 0, 0, 255);
        clear(ColorBufferBit | (depth ? DepthBufferBit | StencilBufferBit : 0));
        return true;
    }

    /// <summary>
    /// Gives colour texture <paramref name="texture"/> new, undefined pixels of this size, stored blue first as an X
    /// window's own pixels are (32-bit ARGB words on a little-endian machine; GL's read format does not say so, it
    /// answers RGBA whatever the window holds), so that Mesa's software renderer copies it into the window with a plain
    /// memory copy rather than a converting draw. False, leaving it as it was, on a big-endian machine or when the
    /// driver refuses.
    /// </summary>
    public static unsafe bool StoreLikeWindow(uint texture, int width, int height)
    {
        Look();
        if (!BitConverter.IsLittleEndian || texImage2D is null || bindTexture is null || getError is null)
        {
            return false;
        }

        // Errors left by earlier calls are not this one's.
        for (var i = 0; i < 16 && getError() != 0; i++)
        {
        }

        bindTexture(Texture2D, texture);
        // An unsized format with blue-first bytes is what makes Mesa pick blue-first storage.
        texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        // A refused call leaves the texture as it was.
        var stored = getError() == 0;
        bindTexture(Texture2D, 0);
        return stored;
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
        bindTexture = (delegate* unmanaged<int, uint, void>)GlLibrary.Export("glBindTexture");
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlLibrary.Export("glTexImage2D");
        var bind = GlLibrary.Export("glBindFramebuffer");
        var blit = GlLibrary.Export("glBlitFramebuffer");
        if (bind != 0 && blit != 0)
        {
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)bind;
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
        }
    }
}
