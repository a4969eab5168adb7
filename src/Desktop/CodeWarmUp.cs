using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Desktop;

/// <summary>
/// Compiles the game's own code on a background thread while the splash screen shows, so the first level
/// load and the first physics steps with a ragdoll do not compile it on the game thread (a third of that
/// load's time was first-time compilation); then builds the cached meshes that load would build and
/// rehearses a ragdoll's fall in a physics world of its own. The runtime's framework is precompiled already
/// (and, with tiered compilation off, kept as precompiled).
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The assemblies compiled, in the order the first load reaches them.</summary>
    internal static Assembly[] Assemblies() =>
    [
        typeof(Content.GameSetup).Assembly,
        typeof(Engine.Core.GameRuntime).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(Engine.Desktop.Hosting.WindowHost).Assembly,
        typeof(Orxframe.Settings.OrxSettings).Assembly,

        // The analytics queue's database, opened on the game thread when consent is given.
        typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly,
        typeof(SQLitePCL.raw).Assembly,
    ];

    /// <summary>Starts the compiling at low priority; it logs how long it took when done.</summary>
    public static void Start(EngineLog log)
    {
        var thread = new Thread(() => Run(log)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        thread.Start();
    }

    /// <summary>Compiles every method with a body of <paramref name="assembly"/> that is not generic; returns how many.</summary>
    internal static int Compile(Assembly assembly)
    {
        var count = 0;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters
                    || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
                    || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
                {
                    // Left to compile when first called, as before.
                }
            }
        }

        return count;
    }

    private static void Run(EngineLog log)
    {
        try
        {
            WarmUp(log);
        }
        catch (Exception e)
        {
            // A fault here must not end the game: what was not done is done when first needed, as before.
            log.Warning("Code warm-up stopped: " + e.Message);
        }
    }

    private static void WarmUp(EngineLog log)
    {
        var clock = Stopwatch.StartNew();
        var methods = 0;
        foreach (var assembly in Assemblies())
        {
            methods += Compile(assembly);
        }

        var compiled = clock.ElapsedMilliseconds;
        Content.GameSetup.PrepareFirstLoad();
        var built = clock.ElapsedMilliseconds;
        Engine.Physics.PhysicsRehearsal.Run();
        log.Info($"Code warm-up: {methods} methods compiled in {compiled} ms, the first load's meshes built in {built - compiled} ms, a ragdoll's fall rehearsed in {clock.ElapsedMilliseconds - built} ms");
    }
}
