using Overprint.Platform.Scene;

namespace Overprint.Platform.Rendering;

/// <summary>Something drawn for its object: materials, world bounds, and the inherited enabled flag (disabled renderers are not drawn).</summary>
public abstract class Renderer : Component
{
    /// <summary>The material list, first material first; prefer <see cref="GetMaterials"/> / <see cref="SetMaterials"/> from code.</summary>
    public Material[] materials = [];

    /// <summary>The first material, or null; assigning replaces the first entry (or makes a list of one).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null)
            {
                materials = materials.Length > 1 ? materials[1..] : [];
            }
            else if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                Material[] copy = (Material[])materials.Clone();
                copy[0] = value;
                materials = copy;
            }
        }
    }

    /// <summary>A copy of the material list; changing the copy changes nothing until it is assigned back.</summary>
    public Material[] GetMaterials() => (Material[])materials.Clone();

    /// <summary>Replaces the whole material list with a copy of <paramref name="list"/>.</summary>
    public void SetMaterials(Material[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        materials = (Material[])list.Clone();
    }

    /// <summary>The box around what is drawn, in this object's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world box around what is drawn.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}
