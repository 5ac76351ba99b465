namespace Overprint.Platform.Media;

/// <summary>The transform property an animation channel drives.</summary>
public enum AnimationProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation (quaternion x, y, z, w).</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>The sprite-sheet cell of the object's renderer's first material (x, rounded down).</summary>
    SpriteFrame,

    /// <summary>The weight (x) of the blend shape <see cref="AnimationChannel.index"/> of the object's skinned renderer.</summary>
    BlendShapeWeight,
}
