using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Loop;

/// <summary>
/// Compiles, on a thread of its own, the methods of the given assemblies that are marked to be compiled
/// optimised at their first call (<see cref="MethodImplOptions.AggressiveOptimization"/>): the per-frame
/// vector arithmetic, which is never compiled ahead. Started while the game reads its scenes, so the
/// first frames find those methods ready instead of compiling them on the main thread.
/// </summary>
public static class EarlyCompile
{
    /// <summary>Starts compiling the marked methods of the assemblies in the background.</summary>
    public static void Start(params Assembly[] assemblies) =>
        new Thread(static state => Run((Assembly[])state!)) { IsBackground = true, Name = "Early compile" }.UnsafeStart(assemblies);

    /// <summary>Compiles the marked methods of the assemblies now; returns those it compiled.</summary>
    public static List<MethodBase> Run(params Assembly[] assemblies)
    {
        var compiled = new List<MethodBase>();
        foreach (var assembly in assemblies)
        {
            foreach (var method in MarkedMethods(assembly))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled.Add(method);
                }
                catch (Exception ex)
                {
                    // It is then compiled at its first call, as without this.
                    Log.Warning("Compiling " + method.DeclaringType?.FullName + "." + method.Name + " early failed: " + ex.Message);
                }
            }
        }

        return compiled;
    }

    /// <summary>
    /// The marked methods with a body that can be compiled without knowing type arguments, found in the
    /// assembly's metadata (no reflection over every type and method).
    /// </summary>
    internal static unsafe List<MethodBase> MarkedMethods(Assembly assembly)
    {
        var found = new List<MethodBase>();
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            return found;
        }

        var reader = new MetadataReader(blob, length);
        var module = assembly.ManifestModule;
        foreach (var handle in reader.MethodDefinitions)
        {
            var definition = reader.GetMethodDefinition(handle);
            if ((definition.ImplAttributes & MethodImplAttributes.AggressiveOptimization) == 0
                || definition.RelativeVirtualAddress == 0
                || definition.GetGenericParameters().Count > 0
                || reader.GetTypeDefinition(definition.GetDeclaringType()).GetGenericParameters().Count > 0)
            {
                continue;
            }

            if (module.ResolveMethod(MetadataTokens.GetToken(handle)) is { } method)
            {
                found.Add(method);
            }
        }

        return found;
    }
}
