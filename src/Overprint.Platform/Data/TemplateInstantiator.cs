/*
 * Turns a parsed template into live scene objects and fills their component fields from JSON by
 * reflection. Run drives the order: component types are resolved, objects and placed models are
 * created depth first, components follow, then fields are bound, and only then is the world told
 * about the components. Binding comes after building so that a reference can point forward or
 * backward in the tree. One instance serves one run, its lists being filled by Build and read by
 * binding and the final announcement. Convert does the binding recursively, carrying the location
 * that goes into each error.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Data;

/// <summary>Builds scene objects from a template and binds component fields; all or nothing.</summary>
internal sealed class TemplateInstantiator
{
    private readonly World world;
    private readonly Template template;
    private readonly IAssetSource? assets;
    /// <summary>
    /// In the order of the template's roots; FindByPath looks references up here, so it must be
    /// filled before binding starts.
    /// </summary>
    private readonly List<SceneObject> roots = [];
    /// <summary>
    /// In creation order. The path is the object's place in the template, used for error messages
    /// and as the key into placedModels.
    /// </summary>
    private readonly List<(TemplateComponent Spec, Component Instance, string Path)> components = [];
    /// <summary>
    /// Nodes runs parallel to Tree.Nodes: the same index gives the node's description and the
    /// object made for it.
    /// </summary>
    private readonly List<(ModelTree Tree, SceneObject Placer, SceneObject[] Nodes)> models = [];
    /// <summary>
    /// Kept apart from components because these have no JSON fields to bind, yet they still need
    /// the announcement at the end of Run.
    /// </summary>
    private readonly List<Component> modelComponents = [];
    /// <summary>
    /// Keyed by the path of the placing object, so that PlacedClip can tell from a component's path
    /// whether its own object places a model.
    /// </summary>
    private readonly Dictionary<string, (string Model, ModelTree Tree)> placedModels = new(StringComparer.Ordinal);

    private TemplateInstantiator(World world, Template template, IAssetSource? assets)
    {
        this.world = world;
        this.template = template;
        this.assets = assets;
    }

    /// <summary>
    /// Returns the root objects once their components are bound and announced. A null parent makes
    /// them top-level objects; a null asset source is accepted until the template places a model or
    /// references an asset.
    /// </summary>
    public static IReadOnlyList<SceneObject> Run(World world, Template template, SceneObject? parent, IAssetSource? assets)
    {
        var run = new TemplateInstantiator(world, template, assets);
        var types = new Dictionary<TemplateComponent, Type>();
        foreach (TemplateObject root in template.Roots)
        {
            // Done before anything is created, so an unknown component type fails with nothing to
            // undo.
            run.ResolveTypes(root, root.Name, types);
        }
        try
        {
            run.Build(parent, types);
            // Starts only when Build is complete: a field of the first component may refer to a
            // component on the last object.
            foreach ((TemplateComponent spec, Component c, string path) in run.components)
            {
                run.Bind(spec, c, path);
            }
        }
        catch
        {
            // Reached on failure in building or binding, before any component has been passed to
            // Created. The bare throw below keeps the first error and its stack trace.
            foreach (SceneObject r in run.roots)
            {
                world.Discard(r);
            }
            throw;
        }
        // Components written in the template come first, those made for models after them; both
        // loops below follow this order.
        var all = run.components.Select(c => c.Instance).Concat(run.modelComponents).ToArray();
        // Two passes, so that each component has been passed to Created before the first one is
        // activated.
        foreach (Component c in all)
        {
            world.Created(c);
        }
        foreach (Component c in all)
        {
            // An earlier call in these loops can have destroyed this component, and a destroyed
            // one must not be activated.
            if (!c.destroyed)
            {
                world.SyncActivation(c);
            }
        }
        return run.roots;
    }

    /// <summary>
    /// Maps each component entry, not each type name, to its type: two components of one type on
    /// the same object have separate keys. The path is carried only for the error.
    /// </summary>
    private void ResolveTypes(TemplateObject o, string path, Dictionary<TemplateComponent, Type> into)
    {
        foreach (TemplateComponent c in o.Components)
        {
            if (!world.Templates.TryResolve(c.TypeName, out Type? t, out string? problem))
            {
                throw new TemplateException(template.SourceName, path, null, problem!);
            }
            into[c] = t!;
        }
        foreach (TemplateObject child in o.Children)
        {
            ResolveTypes(child, $"{path}/{child.Name}", into);
        }
    }

    private void Build(SceneObject? parent, Dictionary<TemplateComponent, Type> types)
    {
        // Every object first, then the components in the same order as before: the components then lie together
        // in memory, which the update walk over them reads much faster than components strewn between objects.
        var built = new List<(TemplateObject Spec, SceneObject Object, string Path)>();
        foreach (TemplateObject root in template.Roots)
        {
            roots.Add(BuildObjects(root, parent, root.Name, built));
        }
        // Each template component has one entry in types, so its count is the number about to be
        // created; model components are not included.
        components.EnsureCapacity(types.Count);
        world.ReserveJoining(types.Count);
        // The list holds parents before their children, as BuildObjects added them.
        foreach ((TemplateObject s, SceneObject o, string p) in built)
        {
            foreach (TemplateComponent c in s.Components)
            {
                Component instance;
                try
                {
                    // The lookup cannot miss, because ResolveTypes walked the same tree. The two
                    // exception kinds caught below are rethrown with the object's path, which the
                    // world does not know.
                    instance = world.CreateComponent(o, types[c]);
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    throw new TemplateException(template.SourceName, p, null, ex.Message, ex);
                }
                // Set before binding and before activation, so SyncActivation later sees the flag
                // the template asked for.
                instance.SetEnabledSilently(c.Enabled);
                components.Add((c, instance, p));
            }
        }
        // Must follow the loop above: AddModelComponents checks whether the placer already has an
        // Animation from the template.
        foreach ((ModelTree tree, SceneObject placer, SceneObject[] nodes) in models)
        {
            AddModelComponents(tree, placer, nodes);
        }
    }

    // Renderers for the nodes with meshes (skinned ones bound to their joint objects) and the clips on the placer.
    private void AddModelComponents(ModelTree tree, SceneObject placer, SceneObject[] nodes)
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            ModelTreeNode node = tree.Nodes[i];
            if (node.Mesh is null)
            {
                continue;
            }
            // Blend shapes alone are enough for the skinned renderer: a mesh with two blend shapes
            // and no joints gets one with an empty bone array and a null root bone.
            if (node.Joints.Count > 0 || node.Mesh.BlendShapes.Length > 0)
            {
                var skinned = (SkinnedMeshRenderer)world.CreateComponent(nodes[i], typeof(SkinnedMeshRenderer));
                skinned.mesh = node.Mesh;
                // Spread into a new collection, so changing this renderer's list leaves the model
                // tree as it is; the materials themselves are shared.
                skinned.materials = [.. node.Materials];
                // Keeps the order of Joints, since the mesh's bind poses are matched to bones by
                // position. The indices were range-checked in BuildModel.
                skinned.bones = node.Joints.Select(j => nodes[j].Transform).ToArray();
                skinned.rootBone = skinned.bones.Length > 0 ? skinned.bones[0] : null;
                skinned.blendShapeWeights = [.. node.BlendShapeWeights];
                modelComponents.Add(skinned);
            }
            else
            {
                var renderer = (MeshRenderer)world.CreateComponent(nodes[i], typeof(MeshRenderer));
                renderer.mesh = node.Mesh;
                renderer.materials = [.. node.Materials];
                modelComponents.Add(renderer);
            }
        }
        // An Animation of the template's own on the placer plays the model's clips itself (see TryReference).
        if (tree.Clips.Count > 0 && placer.GetComponent<Media.Animation>() is null)
        {
            var animation = (Media.Animation)world.CreateComponent(placer, typeof(Media.Animation));
            animation.clips = [.. tree.Clips];
            // The first clip becomes the default; the condition above ensures there is one.
            animation.clip = tree.Clips[0];
            modelComponents.Add(animation);
        }
    }

    /// <summary>
    /// Called only for objects with a Model. Creates one object per node below the placer and
    /// records the result; renderers and clips are added later by AddModelComponents.
    /// </summary>
    private void BuildModel(TemplateObject spec, SceneObject placer, string path)
    {
        if (assets is null)
        {
            throw new TemplateException(template.SourceName, path, null, $"model '{spec.Model}' is placed but this template has no asset source.");
        }
        object? asset;
        try
        {
            asset = assets.Load(spec.Model!, typeof(ModelTree));
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateException(template.SourceName, path, null, $"model '{spec.Model}' cannot be placed: {ex.Message}", ex);
        }
        // A null result means the path was not found, any other type means the asset is something
        // else; the message tells the two apart.
        if (asset is not ModelTree tree)
        {
            throw new TemplateException(template.SourceName, path, null, asset is null ? $"model '{spec.Model}' not found." : $"asset '{spec.Model}' is not a model.");
        }
        var nodes = new SceneObject[tree.Nodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            ModelTreeNode node = tree.Nodes[i];
            // A parent must come earlier in the list, because its object is looked up in nodes
            // right below: node 2 with parent 3 is refused, as is parent 2. Joints may point
            // forward, so they are only checked for range; the cast to uint turns -1 into
            // 4294967295 and rejects negatives with the same comparison.
            if (node.Parent >= i || node.Joints.Any(j => (uint)j >= (uint)nodes.Length))
            {
                throw new TemplateException(template.SourceName, path, null, $"model '{spec.Model}' has a malformed node tree.");
            }
            SceneObject parent = node.Parent < 0 ? placer : nodes[node.Parent];
            SceneObject o = world.CreateObject(node.Name, parent);
            // A node has no active flag of its own, so it takes over the state of its parent,
            // which was set in an earlier step.
            o.activeInHierarchy = parent.ActiveInHierarchy;
            o.Transform.SetLocalPose(node.Position, node.Rotation, node.Scale);
            nodes[i] = o;
        }
        models.Add((tree, placer, nodes));
        placedModels[path] = (spec.Model!, tree);
    }

    /// <summary>
    /// Creates the object, then its model nodes, then its children, and appends each template
    /// object to built before descending. Components are only reserved here, not created.
    /// </summary>
    private SceneObject BuildObjects(TemplateObject spec, SceneObject? parent, string path, List<(TemplateObject, SceneObject, string)> built)
    {
        SceneObject o = world.CreateObject(spec.Name, parent);
        o.Tag = spec.Tag;
        o.Layer = spec.Layer;
        o.activeSelf = spec.Active;
        // Read from the parent's finished value, so parents must be set up first: an object marked
        // active under an inactive parent gets activeSelf true and activeInHierarchy false.
        o.activeInHierarchy = spec.Active && (parent is null || parent.ActiveInHierarchy);
        o.Transform.SetLocalPose(spec.Position, spec.Rotation, spec.Scale);
        o.ReserveComponents(spec.Components.Count);
        built.Add((spec, o, path));
        if (spec.Model is not null)
        {
            // Before the children, so that the model's nodes precede them below this object.
            BuildModel(spec, o, path);
        }
        foreach (TemplateObject child in spec.Children)
        {
            BuildObjects(child, o, $"{path}/{child.Name}", built);
        }
        return o;
    }

    /// <summary>
    /// Fields absent from the JSON keep the values the component was created with.
    /// </summary>
    private void Bind(TemplateComponent spec, Component c, string path)
    {
        Type type = c.GetType();
        foreach ((string name, JsonElement value) in spec.Fields)
        {
            string fieldName = $"{type.Name}.{name}";
            FieldInfo? f = ComponentFields.Find(type, name);
            // A name that matches no field is an error, so a misspelling in a template does not
            // pass unnoticed.
            if (f is null)
            {
                throw new TemplateException(template.SourceName, path, fieldName, $"{type.Name} has no public field '{name}'.");
            }
            var ctx = new Ctx(path, $"{type.Name}.{f.Name}");
            f.SetValue(c, Convert(value, f.FieldType, ctx));
        }
    }

    /// <summary>
    /// Where a value sits, for errors. Field grows as conversion descends: Items adds an index and
    /// ConvertObject a member name, giving for example "Path.points[2].speed".
    /// </summary>
    private readonly record struct Ctx(string Path, string Field);

    private TemplateException Error(Ctx ctx, string problem, Exception? inner = null) =>
        new(template.SourceName, ctx.Path, ctx.Field, problem, inner);

    /// <summary>
    /// Converts one JSON value to the type of the field, list element or member receiving it,
    /// calling itself for nested values. The order of the tests matters: null and references come
    /// first, and special types come before the general ones that would also match them.
    /// </summary>
    private object? Convert(JsonElement v, Type t, Ctx ctx)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        // For an int? or string field null is stored; for a plain int it is an error.
        if (v.ValueKind == JsonValueKind.Null)
        {
            return !t.IsValueType || nullable is not null ? null : throw Error(ctx, $"null is not a {t.Name}.");
        }
        t = nullable ?? t;
        // Applies to any target type, so a string or byte array can come from an asset too. An
        // object with none of the reference keys goes on to the tests below.
        if (v.ValueKind == JsonValueKind.Object && TryReference(v, t, ctx, out object? referenced))
        {
            return referenced;
        }
        if (t == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(ctx, $"expects a string, got {Describe(v)}.");
        }
        if (t == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(ctx, $"expects true or false, got {Describe(v)}."),
            };
        }
        if (t.IsEnum)
        {
            return ConvertEnum(v, t, ctx);
        }
        // Like bool, char counts as a primitive type and has to be handled before the number
        // branch. Length is in UTF-16 units, so a character needing a surrogate pair is refused.
        if (t == typeof(char))
        {
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } one
                ? one[0]
                : throw Error(ctx, $"expects a string of one character, got {Describe(v)}.");
        }
        // IsPrimitive is false for decimal, hence the separate test.
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return ConvertNumber(v, t, ctx);
        }
        if (t == typeof(Vector2))
        {
            float[] n = Numbers(v, ctx, 2);
            return new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            float[] n = Numbers(v, ctx, 3);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Vector4))
        {
            float[] n = Numbers(v, ctx, 4);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (t == typeof(Quaternion))
        {
            float[] n = Numbers(v, ctx, 3, 4);
            // Three numbers are Euler angles, four are x, y, z, w and are scaled to unit length:
            // [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return n.Length == 3 ? Scene.Transform.FromEuler(new Vector3(n[0], n[1], n[2])) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(v.GetString()!, out Color hex) ? hex : throw Error(ctx, $"expects a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{v.GetString()}\".");
            }
            float[] n = Numbers(v, ctx, 3, 4);
            // Alpha is 1 when only three numbers are given.
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        if (t == typeof(Rect))
        {
            float[] n = Numbers(v, ctx, 4);
            return new Rect(n[0], n[1], n[2], n[3]);
        }
        if (t.IsArray)
        {
            Type element = t.GetElementType()!;
            List<object?> items = Items(v, element, ctx);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        // Only List itself matches, not the interfaces it implements.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (object? item in Items(v, t.GetGenericArguments()[0], ctx))
            {
                list.Add(item);
            }
            return list;
        }
        // With no type to aim for, the JSON kind decides. A number is boxed as a float, so 3
        // arrives as 3f and a direct unboxing to int would fail.
        if (t == typeof(object))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => v.GetSingle(),
                _ => throw Error(ctx, $"expects a string, number, bool or reference, got {Describe(v)}."),
            };
        }
        // A proper reference has already returned above. Stopping here keeps scene types from
        // reaching ConvertObject, which would construct a detached instance.
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Scene.Transform))
        {
            throw Error(ctx, $"expects a reference {{ \"ref\": \"path\" }}, got {Describe(v)}.");
        }
        // Needs a public parameterless constructor; a struct that declares none has no such
        // constructor in reflection and ends in the error below.
        if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is { } ctor)
        {
            return ConvertObject(v, t, ctor, ctx);
        }
        throw Error(ctx, $"cannot bind {Describe(v)} to a field of type {t.Name}.");
    }

    // On the object that places a model, "model.glb#Clip" is the placed model's own clip, whose paths start at the
    // model's root nodes below that object; elsewhere it is the clip as the asset source gives it (paths below the root).
    private Media.AnimationClip? PlacedClip(string path, Ctx ctx)
    {
        // Null sends the caller on to the asset source. With model "robot.glb" and path
        // "robot.glb#Walk" the prefix is 10 characters long and the name is "Walk".
        if (!placedModels.TryGetValue(ctx.Path, out var placed) || !path.StartsWith(placed.Model + "#", StringComparison.Ordinal))
        {
            return null;
        }
        string name = path[(placed.Model.Length + 1)..];
        // Once the prefix matches, a missing clip is an error and the asset source is not asked.
        return placed.Tree.Clips.FirstOrDefault(c => c.Name == name) ?? throw Error(ctx, $"model '{placed.Model}' has no clip named '{name}'.");
    }

    /// <summary>
    /// Returns false only when none of the three keys is present; a key that is present but cannot
    /// be resolved throws. If several are given, "ref" wins over "asset", and "asset" over
    /// "resource".
    /// </summary>
    private bool TryReference(JsonElement v, Type t, Ctx ctx, out object? result)
    {
        result = null;
        if (v.TryGetProperty("ref", out JsonElement r))
        {
            result = ResolveReference(v, r, t, ctx);
            return true;
        }
        if (v.TryGetProperty("asset", out JsonElement a))
        {
            if (a.ValueKind != JsonValueKind.String)
            {
                throw Error(ctx, "\"asset\" must be a path string.");
            }
            string path = a.GetString()!;
            if (assets is null)
            {
                throw Error(ctx, $"asset '{path}' is referenced but this template has no asset source.");
            }
            if (t == typeof(Media.AnimationClip) && PlacedClip(path, ctx) is { } placedClip)
            {
                result = placedClip;
                return true;
            }
            object? asset;
            try
            {
                // The listed exceptions are what a failed read is expected to raise; they are
                // given the field's location, while others pass through unchanged.
                asset = assets.Load(path, t);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or NotSupportedException)
            {
                throw Error(ctx, $"asset '{path}' cannot be read as {t.Name}: {ex.Message}", ex);
            }
            if (asset is null)
            {
                throw Error(ctx, $"asset '{path}' not found.");
            }
            // The source returns a plain object, so its type is checked here, before reflection
            // would fail with a message lacking the location.
            result = t.IsInstanceOfType(asset) ? asset : throw Error(ctx, $"asset '{path}' is a {asset.GetType().Name}, not a {t.Name}.");
            return true;
        }
        if (v.TryGetProperty("resource", out JsonElement res))
        {
            if (res.ValueKind != JsonValueKind.String)
            {
                throw Error(ctx, "\"resource\" must be a path string.");
            }
            string path = res.GetString()!;
            object? asset = world.Resources.Load(path) ?? throw Error(ctx, $"built-in resource '{path}' not found.");
            result = t.IsInstanceOfType(asset) ? asset : throw Error(ctx, $"built-in resource '{path}' is a {asset.GetType().Name}, not a {t.Name}.");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Finds the object first, then picks what the field needs from it: the object, its transform,
    /// or a component chosen by "component" or else by the field's type.
    /// </summary>
    private object ResolveReference(JsonElement v, JsonElement r, Type t, Ctx ctx)
    {
        if (r.ValueKind != JsonValueKind.String)
        {
            throw Error(ctx, "\"ref\" must be a path string.");
        }
        string path = r.GetString()!;
        SceneObject target = FindByPath(path) ?? throw Error(ctx, $"reference '{path}' names no object in this template.");
        Type? componentType = null;
        if (v.TryGetProperty("component", out JsonElement comp))
        {
            if (comp.ValueKind != JsonValueKind.String)
            {
                throw Error(ctx, "\"component\" must be a type name.");
            }
            if (!world.Templates.TryResolve(comp.GetString()!, out componentType, out string? problem))
            {
                throw Error(ctx, $"reference '{path}': {problem}");
            }
        }
        if (t == typeof(SceneObject) && componentType is null)
        {
            return target;
        }
        if (t == typeof(Scene.Transform) && componentType is null)
        {
            return target.Transform;
        }
        Type wanted = componentType ?? t;
        if (!typeof(Component).IsAssignableFrom(wanted) && wanted != typeof(object))
        {
            throw Error(ctx, $"a reference cannot be bound to a field of type {t.Name}.");
        }
        // Only a field of type object without "component" gets here in the normal case, and it
        // receives the scene object.
        if (wanted == typeof(object))
        {
            return target;
        }
        Component found = target.GetComponent(wanted) ?? throw Error(ctx, $"'{path}' has no {wanted.Name} component.");
        // Matters when "component" names a type the field cannot hold, such as an Animation for a
        // MeshRenderer field.
        return t.IsInstanceOfType(found) ? found : throw Error(ctx, $"the {wanted.Name} on '{path}' is not a {t.Name}.");
    }

    /// <summary>
    /// In a single-root template the path starts below the root, and an empty one is the root. In a
    /// scene the first segment selects the root: "Robot/Arm/Hand" finds root "Robot", then
    /// "Arm/Hand" below it. An empty scene path gives null, and of roots with equal names the first
    /// wins.
    /// </summary>
    private SceneObject? FindByPath(string path)
    {
        string trimmed = path.Trim('/');
        if (!template.IsScene)
        {
            SceneObject root = roots[0];
            return trimmed.Length == 0 ? root : root.FindChild(trimmed);
        }
        if (trimmed.Length == 0)
        {
            return null;
        }
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        SceneObject? top = roots.FirstOrDefault(o => o.Name == first);
        return top is null ? null : slash < 0 ? top : top.FindChild(trimmed[(slash + 1)..]);
    }

    /// <summary>
    /// Members missing from the JSON keep what the constructor gave them. For a struct, instance is
    /// a box that reflection changes in place, so the returned value has the new contents.
    /// </summary>
    private object ConvertObject(JsonElement v, Type t, ConstructorInfo ctor, Ctx ctx)
    {
        object instance = ctor.Invoke(null);
        foreach (JsonProperty p in v.EnumerateObject())
        {
            var inner = new Ctx(ctx.Path, $"{ctx.Field}.{p.Name}");
            // An exact match is tried first, so two fields differing only in case can both be
            // reached; a readonly field is passed over in favour of a property.
            FieldInfo? f = t.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? t.GetFields(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
            if (f is not null && !f.IsInitOnly)
            {
                f.SetValue(instance, Convert(p.Value, f.FieldType, inner));
                continue;
            }
            PropertyInfo? prop = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase) && x.CanWrite && x.SetMethod!.IsPublic && x.GetIndexParameters().Length == 0);
            if (prop is null)
            {
                throw Error(inner, $"{t.Name} has no public field or settable property '{p.Name}'.");
            }
            // Reflection wraps what a setter throws, so the inner exception supplies the message.
            // Errors from the nested Convert are not wrapped and keep their own, deeper location.
            try
            {
                prop.SetValue(instance, Convert(p.Value, prop.PropertyType, inner));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
            {
                throw Error(inner, ex.InnerException.Message, ex.InnerException);
            }
        }
        return instance;
    }

    /// <summary>
    /// Shared by arrays and lists. Elements follow the rules of Convert, so null is accepted only
    /// where the element type allows it.
    /// </summary>
    private List<object?> Items(JsonElement v, Type element, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(ctx, $"expects an array, got {Describe(v)}.");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            items.Add(Convert(e, element, ctx with { Field = $"{ctx.Field}[{i}]" }));
            i++;
        }
        return items;
    }

    private object ConvertEnum(JsonElement v, Type t, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // The exact name is preferred over one that differs in case, for enums that have both.
            string? match = Enum.GetNames(t).FirstOrDefault(n => n == s) ?? Enum.GetNames(t).FirstOrDefault(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
            return match is not null ? Enum.Parse(t, match) : throw Error(ctx, $"'{s}' is not a {t.Name} (expected one of {string.Join(", ", Enum.GetNames(t))}).");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            // The number is not compared with the declared values, so combined flags can be
            // written this way: 3 for flags 1 and 2.
            return Enum.ToObject(t, n);
        }
        throw Error(ctx, $"expects a {t.Name} name or number, got {Describe(v)}.");
    }

    private object ConvertNumber(JsonElement v, Type t, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Error(ctx, $"expects a number, got {Describe(v)}.");
        }
        try
        {
            if (t == typeof(float))
            {
                float f = v.GetSingle();
                // A number too large for a float, such as 1e40, is read as infinity and refused
                // here.
                return float.IsFinite(f) ? f : throw Error(ctx, "the number is out of range.");
            }
            if (t == typeof(double))
            {
                return v.GetDouble();
            }
            if (t == typeof(decimal))
            {
                return v.GetDecimal();
            }
            // A fraction such as 2.5 fails both reads. The second read admits ulong values above
            // the range of long, such as 18446744073709551615.
            if (!v.TryGetInt64(out long whole) && !(t == typeof(ulong) && v.TryGetUInt64(out _)))
            {
                throw Error(ctx, $"expects a whole number, got {v.GetRawText()}.");
            }
            // Narrower types are checked by ChangeType: 300 for a byte overflows and is reported
            // as out of range. A negative number for a ulong makes GetUInt64 throw a
            // FormatException, reported as not being of that type.
            return t == typeof(ulong) ? v.GetUInt64() : System.Convert.ChangeType(whole, t, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException ex)
        {
            throw Error(ctx, $"{v.GetRawText()} is out of range for {t.Name}.", ex);
        }
        catch (FormatException ex)
        {
            throw Error(ctx, $"{v.GetRawText()} is not a {t.Name}.", ex);
        }
    }

    /// <summary>
    /// The lengths are the accepted element counts, not a range: 3 and 4 for a colour. The caller
    /// tells the forms apart by the length of the result.
    /// </summary>
    private float[] Numbers(JsonElement v, Ctx ctx, params int[] lengths)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(ctx, $"expects an array of {string.Join(" or ", lengths)} numbers, got {Describe(v)}.");
        }
        var list = new List<float>();
        foreach (JsonElement e in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle()))
            {
                throw Error(ctx, "expects finite numbers only.");
            }
            list.Add(e.GetSingle());
        }
        return lengths.Contains(list.Count) ? list.ToArray() : throw Error(ctx, $"expects {string.Join(" or ", lengths)} numbers, got {list.Count}.");
    }

    /// <summary>
    /// Strings, numbers and booleans are quoted in the message; arrays and objects are only named
    /// by kind, which keeps errors short.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        _ => v.ValueKind.ToString(),
    };
}
