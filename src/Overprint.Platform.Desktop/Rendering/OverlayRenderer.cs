using System.Numerics;
using System.Runtime.CompilerServices;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using UiImage = Overprint.Platform.UI.Image;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Draws the screen overlays in the order the engine's overlay stack gives (the same order touches are
/// tested in), each widget turned as its transform and its parents' turn it. Rectangles and font sizes
/// come from the engine's layout and the canvas scaler, so the layout is the same at any window size. Pressed buttons darken; disabled ones fade.
/// </summary>
internal sealed class OverlayRenderer
{
    private readonly FontLibrary fonts;
    private readonly GpuTextures textures;
    private readonly List<PlacedWidget> placed = [];
    private readonly Dictionary<(string Text, float Size, bool Bold, float Width), List<string>> wrapped = [];

    public OverlayRenderer(FontLibrary fonts, GpuTextures textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public int Drawn { get; private set; }

    /// <summary>A hash of what the last <see cref="Collect"/> found: equal fingerprints draw the same overlay.</summary>
    public int Fingerprint { get; private set; }

    /// <summary>Finds the visible widgets and their <see cref="Fingerprint"/>.</summary>
    public void Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        OverlayStack.Visible(world, placed);
        var hash = new HashCode();
        foreach (var widget in placed)
        {
            var obj = widget.Widget;
            hash.Add(widget.Rect);
            hash.Add(widget.ToScreen);
            hash.Add(widget.Clip);
            hash.Add(Shade(obj));
            if (obj.GetComponent<UiImage>() is { Enabled: true } image)
            {
                hash.Add(image.color);
                hash.Add(image.preserveAspect);
                if (image.sprite is { } sprite)
                {
                    hash.Add(RuntimeHelpers.GetHashCode(sprite));
                    hash.Add(sprite.Texture.Version);
                }
            }

            if (obj.GetComponent<Text>() is { Enabled: true } text)
            {
                hash.Add(text.text);
                hash.Add(text.color);
                hash.Add(text.fontSize);
                hash.Add(text.bold);
                hash.Add(text.alignment);
            }
        }

        Fingerprint = hash.ToHashCode();
    }

    /// <summary>Collects and draws in one go.</summary>
    public void Draw(World world)
    {
        Collect(world);
        DrawCollected();
    }

    /// <summary>Draws what the last <see cref="Collect"/> found.</summary>
    public void DrawCollected()
    {
        Drawn = 0;
        foreach (var widget in placed)
        {
            var obj = widget.Widget;
            var shade = Shade(obj);
            if (widget.Clip is { } clip)
            {
                if (clip.Width < 1 || clip.Height < 1)
                {
                    continue;
                }

                Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }

            if (obj.GetComponent<UiImage>() is { Enabled: true } image)
            {
                DrawImage(image, widget, shade);
                Drawn++;
            }

            if (obj.GetComponent<Text>() is { Enabled: true } text && text.text.Length > 0)
            {
                DrawText(text, widget, shade);
                Drawn++;
            }

            if (widget.Clip is not null)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    // A widget looks pressed or disabled through the selectable on it or on its parent (a button's label).
    private static float Shade(SceneObject obj)
    {
        var selectable = obj.GetComponent<Selectable>() ?? obj.Parent?.GetComponent<Selectable>();
        return selectable switch
        {
            { interactable: false } => 0.55f,
            { IsPressed: true } => 0.7f,
            _ => 1f,
        };
    }

    private void DrawImage(UiImage image, PlacedWidget placed, float shade)
    {
        var r = placed.Rect;
        var turn = placed.AngleDegrees;
        var tint = Tint(image.color, shade);
        if (image.sprite is { } sprite && textures.Get(sprite.Texture) is { } tex)
        {
            var h = (float)sprite.Texture.Height;
            // Sprite rectangles count from the bottom-left of the texture.
            var source = new Rectangle(sprite.Rect.X, h - sprite.Rect.Y - sprite.Rect.Height, sprite.Rect.Width, sprite.Rect.Height);
            var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (image.preserveAspect && sprite.Rect.Height > 0 && r.Height > 0)
            {
                var aspect = sprite.Rect.Width / sprite.Rect.Height;
                var fitW = MathF.Min(r.Width, r.Height * aspect);
                var fitH = fitW / aspect;
                dest = new Rectangle(r.X + (r.Width - fitW) / 2, r.Y + (r.Height - fitH) / 2, fitW, fitH);
            }

            Raylib.DrawTexturePro(tex, source, Turned(dest, placed), Vector2.Zero, turn, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(Turned(new Rectangle(r.X, r.Y, r.Width, r.Height), placed), Vector2.Zero, turn, tint);
        }
    }

    // Raylib turns a rectangle about its top-left corner, so that corner goes where the widget's turn puts it.
    private static Rectangle Turned(Rectangle unturned, PlacedWidget placed)
    {
        var corner = placed.Place(new Vector2(unturned.X, unturned.Y));
        return unturned with { X = corner.X, Y = corner.Y };
    }

    private void DrawText(Text text, PlacedWidget placed, float shade)
    {
        var r = placed.Rect;
        var turn = placed.AngleDegrees;
        var size = MathF.Max(1, text.fontSize * placed.Scale);
        var lineHeight = size * 1.15f;
        var lines = Wrap(text.text, size, text.bold, r.Width);
        var blockHeight = lines.Count * lineHeight;
        var (ax, ay) = TextBlockAnchor.Of(text.alignment);
        var y = r.Y + (r.Height - blockHeight) * ay;
        var tint = Tint(text.color, shade);
        foreach (var line in lines)
        {
            var width = fonts.Measure(line, size, text.bold).X;
            fonts.Draw(line, placed.Place(new Vector2(r.X + (r.Width - width) * ax, y)), size, tint, text.bold, turn);
            y += lineHeight;
        }
    }

    // Texts wrap at the rectangle's width, as overlay texts are laid out on a phone; a text keeps its lines
    // while it and its box stay the same.
    private List<string> Wrap(string text, float size, bool bold, float width)
    {
        if (wrapped.TryGetValue((text, size, bold, width), out var known))
        {
            return known;
        }

        if (wrapped.Count > 512)
        {
            wrapped.Clear();
        }

        var result = WrapAnew(text, size, bold, width);
        wrapped[(text, size, bold, width)] = result;
        return result;
    }

    // Apart from Wrap, whose every call would otherwise make the measuring lambda's closure, known lines or not.
    private List<string> WrapAnew(string text, float size, bool bold, float width) =>
        TextWrap.Lines(text, width, run => fonts.Measure(run, size, bold).X);

    private static RayColor Tint(Overprint.Platform.Rendering.Color c, float shade)
    {
        var (r, g, b, a) = (c with { R = c.R * shade, G = c.G * shade, B = c.B * shade }).ToBytes();
        return new RayColor(r, g, b, a);
    }
}
