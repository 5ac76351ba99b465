namespace Overprint.Platform.Web;

/// <summary>
/// Turns downloaded bytes into a <see cref="ContentBundle"/> (registered in <c>world.Services</c> by the content
/// project). Called on a background thread, so it must not touch the world.
/// </summary>
public interface IBundleReader
{
    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> when the bytes are not a valid bundle.</summary>
    ContentBundle Read(byte[] data, string sourceName);
}
