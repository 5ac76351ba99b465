namespace Overprint.Platform.Web;

/// <summary>
/// Turns downloaded bytes into a <see cref="ContentBundle"/> (registered in <c>world.Services</c> by the content
/// project). Called on a background thread, so it must not touch the world.
/// </summary>
public interface IBundleReader
{
    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> when the bytes are not a valid bundle.</summary>
    ContentBundle Read(byte[] data, string sourceName);

    /// <summary>
    /// Reads a bundle while it downloads, on a thread of its own: <paramref name="body"/> fills as the bytes arrive.
    /// Returns null when the download ends short (the transfer reports why). By default it waits for the whole body
    /// and calls <see cref="Read(byte[], string)"/>.
    /// </summary>
    ContentBundle? Read(ArrivingBody body, string sourceName) =>
        body.WaitForWhole() is { } data ? Read(data, sourceName) : null;
}
