namespace Overprint.Platform.Data;

/// <summary>
/// Content that needs something this viewer does not have (a model's required glTF extension, say): unusable, but not
/// malformed. <see cref="Feature"/> names what is missing, for the user. It travels as the inner exception of the
/// <see cref="InvalidDataException"/> that refuses the content, so every handler of bad content handles it.
/// </summary>
public sealed class UnsupportedFeatureException : Exception
{
    public UnsupportedFeatureException(string feature, string message)
        : base(message)
    {
        Feature = feature;
    }

    /// <summary>What the content needs, as its authors call it (for instance "KHR_draco_mesh_compression").</summary>
    public string Feature { get; }

    /// <summary>The refusal to throw: an <see cref="InvalidDataException"/> with this inside.</summary>
    public static InvalidDataException Refusal(string feature, string message) => new(message, new UnsupportedFeatureException(feature, message));

    /// <summary>The first <see cref="UnsupportedFeatureException"/> in <paramref name="e"/> or its inner exceptions, or null.</summary>
    public static UnsupportedFeatureException? Find(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 16; e = e.InnerException, depth++)
        {
            if (e is UnsupportedFeatureException found)
            {
                return found;
            }
        }

        return null;
    }
}
