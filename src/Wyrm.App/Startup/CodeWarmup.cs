using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.App.Startup;

/// <summary>
/// Compiles the game's own methods on a background thread while the window opens and the scene is built.
/// Without it the main thread compiles each method the first time it runs, which piles up in the first
/// frames: the first frame's layout and the join, when every snake in view is created at once, froze for
/// a few hundred milliseconds on the software renderer. Generic definitions are left to run time (their
/// instantiations are not known here), and a method that cannot be prepared is simply skipped.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Starts compiling <paramref name="assemblies"/> in this order (those the first frames need most first).</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies))
        {
            IsBackground = true,
            Name = "Code warm-up",
        };
        thread.Start();
        return thread;
    }

    private static void Run(Assembly[] assemblies)
    {
        var started = Stopwatch.GetTimestamp();
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsGenericTypeDefinition || type.IsInterface)
                {
                    continue;
                }

                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var method in type.GetMethods(all))
                {
                    prepared += Prepare(method) ? 1 : 0;
                }

                foreach (var constructor in type.GetConstructors(all))
                {
                    prepared += Prepare(constructor) ? 1 : 0;
                }
            }
        }

        Log.Info($"Code warm-up: {prepared} methods compiled in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }
}
