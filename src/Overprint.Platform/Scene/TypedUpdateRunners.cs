using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Overprint.Platform.Scene;

/// <summary>
/// Makes, once per component type, a runner that calls that type's <c>OnUpdate</c> override directly. A loop
/// through the virtual call has to read each component's type word and test it (or call indirectly), which in a
/// walk of small updates costs as much as the updates; a loop compiled for one exact type does neither, and the
/// JIT can inline the override. The runners live in dynamic assemblies allowed into the component's assembly and
/// this one, since overrides are protected. Where code cannot be made (no dynamic code, an unloadable assembly, an
/// open generic) the type is walked virtually.
/// </summary>
internal static class TypedUpdateRunners
{
    private static readonly Dictionary<Type, UpdateRunner?> Runners = [];
    private static readonly Dictionary<Assembly, ModuleBuilder> Modules = [];
    private static readonly object Gate = new();
    private static int made;

    /// <summary>The runner for components whose exact type is <paramref name="type"/>, or null to walk them virtually.</summary>
    internal static UpdateRunner? For(Type type)
    {
        lock (Gate)
        {
            if (!Runners.TryGetValue(type, out UpdateRunner? runner))
            {
                runner = Make(type);
                Runners[type] = runner;
            }
            return runner;
        }
    }

    private static UpdateRunner? Make(Type type)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || type.Assembly.IsCollectible || type.ContainsGenericParameters)
        {
            return null;
        }
        try
        {
            MethodInfo? update = type.GetMethod(nameof(Component.OnUpdate), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A method that hides the override under the same name is not what the virtual call reaches.
            if (update is not { IsVirtual: true } || update.GetBaseDefinition().DeclaringType != typeof(Component))
            {
                return null;
            }
            ModuleBuilder module = ModuleFor(type.Assembly);
            TypeBuilder holder = module.DefineType($"UpdateRunner{++made}", TypeAttributes.NotPublic | TypeAttributes.Sealed | TypeAttributes.Abstract);
            MethodBuilder run = holder.DefineMethod(
                "Run",
                MethodAttributes.Public | MethodAttributes.Static,
                typeof(void),
                [typeof(Component[]), typeof(int), typeof(int), typeof(UpdateWalk)]);
            Emit(run.GetILGenerator(), update);
            UpdateRunner runner = holder.CreateType().GetMethod("Run")!.CreateDelegate<UpdateRunner>();
            // Compiles it now, so that a refused access shows here rather than as the first component's exception.
            runner([], 0, 0, new UpdateWalk());
            return runner;
        }
        catch (Exception ex) when (ex is MemberAccessException or TypeLoadException or NotSupportedException or InvalidProgramException or ArgumentException)
        {
            return null;
        }
    }

    // for (i = start; i < end; i++) { c = slots[i]; if (c != null) { walk.cursor = i; c.OnUpdate(); } }, the call non-virtual.
    private static void Emit(ILGenerator il, MethodInfo update)
    {
        LocalBuilder i = il.DeclareLocal(typeof(int));
        LocalBuilder c = il.DeclareLocal(typeof(Component));
        Label top = il.DefineLabel();
        Label next = il.DefineLabel();
        Label test = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(top);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Stloc, c);
        il.Emit(OpCodes.Ldloc, c);
        il.Emit(OpCodes.Brfalse, next);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Stfld, typeof(UpdateWalk).GetField(nameof(UpdateWalk.cursor), BindingFlags.Instance | BindingFlags.NonPublic)!);
        il.Emit(OpCodes.Ldloc, c);
        il.Emit(OpCodes.Call, update);
        il.MarkLabel(next);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Blt, top);
        il.Emit(OpCodes.Ret);
    }

    private static ModuleBuilder ModuleFor(Assembly components)
    {
        if (Modules.TryGetValue(components, out ModuleBuilder? module))
        {
            return module;
        }
        var name = new AssemblyName($"Overprint.UpdateRunners.{Modules.Count}");
        AssemblyBuilder assembly = AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run);
        module = assembly.DefineDynamicModule(name.Name!);
        // The runtime honours this attribute by name, defined in the assembly that claims it.
        TypeBuilder attribute = module.DefineType(
            "System.Runtime.CompilerServices.IgnoresAccessChecksToAttribute",
            TypeAttributes.Public | TypeAttributes.Sealed,
            typeof(Attribute));
        ConstructorBuilder ctor = attribute.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(string)]);
        ILGenerator il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(Attribute).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!);
        il.Emit(OpCodes.Ret);
        ConstructorInfo ignoreChecks = attribute.CreateType().GetConstructor([typeof(string)])!;
        assembly.SetCustomAttribute(new CustomAttributeBuilder(ignoreChecks, [typeof(Component).Assembly.GetName().Name!]));
        if (components != typeof(Component).Assembly)
        {
            assembly.SetCustomAttribute(new CustomAttributeBuilder(ignoreChecks, [components.GetName().Name!]));
        }
        Modules[components] = module;
        return module;
    }
}
