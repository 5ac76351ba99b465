using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>A content component with one field of each kind templates bind.</summary>
public sealed class Spinner : Component
{
    public float speed;

    public bool clockwise;

    public string label = "";

    public Vector3 axis = Vector3.UnitY;

    public SpinMode mode;

    public SceneObject? target;

    public MeshRenderer? targetRenderer;

    public Material[] materials = [];

    public Texture? picture;
}
