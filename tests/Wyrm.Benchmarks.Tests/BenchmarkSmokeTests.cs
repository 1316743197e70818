using System.Reflection;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Tests;

/// <summary>
/// Every benchmark of the suites runs once in this process, with no BenchmarkDotNet job and no timing: its
/// global setup, one invocation, its cleanup. A suite that no longer builds its scene, or a method that throws,
/// fails here on every test run instead of on the day someone measures.
/// </summary>
public sealed class BenchmarkSmokeTests
{
    private static readonly Assembly Suites = typeof(Program).Assembly;

    public static TheoryData<string, string> HeadlessBenchmarks => Cases(window: false);

    public static TheoryData<string, string> WindowBenchmarks => Cases(window: true);

    [Fact]
    public void TheSuitesAreFound() => Assert.True(HeadlessBenchmarks.Count >= 10, $"only {HeadlessBenchmarks.Count} benchmarks found");

    [Theory]
    [MemberData(nameof(HeadlessBenchmarks))]
    public Task Benchmark_RunsOnceAfterItsSetup(string suite, string benchmark) => RunOnce(suite, benchmark);

    [DisplayTheory]
    [MemberData(nameof(WindowBenchmarks))]
    public Task WindowBenchmark_RunsOnceAfterItsSetup(string suite, string benchmark) => RunOnce(suite, benchmark);

    /// <summary>A suite that holds an object of the desktop back end (a window, a renderer) needs a display.</summary>
    private static bool NeedsWindow(Type suite) =>
        suite.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Any(f => f.FieldType.Namespace?.StartsWith("Wyrm.Engine.Raylib", StringComparison.Ordinal) == true);

    private static TheoryData<string, string> Cases(bool window)
    {
        var cases = new TheoryData<string, string>();
        foreach (var suite in Suites.GetTypes().Where(t => t is { IsClass: true, IsAbstract: false }).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (NeedsWindow(suite) != window)
            {
                continue;
            }

            foreach (var method in suite.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute))))
            {
                cases.Add(suite.FullName!, method.Name);
            }
        }

        return cases;
    }

    private static async Task RunOnce(string suiteName, string benchmarkName)
    {
        var suite = Suites.GetType(suiteName, throwOnError: true)!;
        var benchmark = suite.GetMethod(benchmarkName)!;
        var instance = Activator.CreateInstance(suite)!;
        SetFirstParams(instance);
        var arguments = benchmark.GetCustomAttributes<ArgumentsAttribute>().FirstOrDefault()?.Values ?? [];

        Scene? scene = null;
        var setUp = false;
        try
        {
            await Hooks<GlobalSetupAttribute>(instance, benchmarkName);
            setUp = true;
            scene = Scene.Active;
            await Hooks<IterationSetupAttribute>(instance, benchmarkName);
            await Await(Call(benchmark, instance, arguments));
            await Hooks<IterationCleanupAttribute>(instance, benchmarkName);
        }
        finally
        {
            // As in a BenchmarkDotNet run, a setup that failed is not cleaned up after: its error is the one shown.
            if (setUp)
            {
                await Hooks<GlobalCleanupAttribute>(instance, benchmarkName);
            }

            ProcessState.Leave(scene);
        }
    }

    /// <summary>Runs the hooks of kind <typeparamref name="T"/> that apply to the benchmark: those without targets, or naming it.</summary>
    private static async Task Hooks<T>(object instance, string benchmark)
        where T : TargetedAttribute
    {
        foreach (var method in instance.GetType().GetMethods())
        {
            if (method.GetCustomAttribute<T>() is { } hook && (hook.Targets is not { Length: > 0 } targets || targets.Contains(benchmark)))
            {
                await Await(Call(method, instance, []));
            }
        }
    }

    /// <summary>A suite measured over several values of a parameter runs here with the first.</summary>
    private static void SetFirstParams(object instance)
    {
        foreach (var member in instance.GetType().GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (member.GetCustomAttribute<ParamsAttribute>() is not { Values: [var first, ..] })
            {
                continue;
            }

            switch (member)
            {
                case PropertyInfo property:
                    property.SetValue(instance, first);
                    break;
                case FieldInfo field:
                    field.SetValue(instance, first);
                    break;
            }
        }
    }

    private static object? Call(MethodInfo method, object instance, object?[] arguments) =>
        method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    private static async Task Await(object? result)
    {
        switch (result)
        {
            case Task task:
                await task;
                break;
            case ValueTask valueTask:
                await valueTask;
                break;
        }
    }
}
