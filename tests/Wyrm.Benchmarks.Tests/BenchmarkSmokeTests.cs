using System.Reflection;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Tests;

/// <summary>
/// Every benchmark of the suites runs once in this process, with no BenchmarkDotNet job and no timing: its
/// global setup, one invocation, its cleanup. A suite that no longer builds its scene, or a method that throws,
/// fails here on every test run instead of on the day someone measures. Benchmarks of a suite that share their
/// setup and cleanup share one case, so each scene is built once.
/// </summary>
public sealed class BenchmarkSmokeTests
{
    private static readonly Assembly Suites = typeof(Program).Assembly;

    public static TheoryData<string, string> HeadlessBenchmarks => Cases(window: false);

    public static TheoryData<string, string> WindowBenchmarks => Cases(window: true);

    [Fact]
    public void TheSuitesAreFound() => Assert.True(HeadlessBenchmarks.Count >= 10, $"only {HeadlessBenchmarks.Count} suites found");

    [Theory]
    [MemberData(nameof(HeadlessBenchmarks))]
    public Task Benchmarks_RunOnceAfterTheirSetup(string suite, string benchmarks) => RunOnce(suite, benchmarks.Split(", "));

    [DisplayTheory]
    [MemberData(nameof(WindowBenchmarks))]
    public Task WindowBenchmarks_RunOnceAfterTheirSetup(string suite, string benchmarks)
    {
        Display.Hold();
        return RunOnce(suite, benchmarks.Split(", "));
    }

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

            var groups = suite.GetMethods()
                .Where(m => m.IsDefined(typeof(BenchmarkAttribute)))
                .GroupBy(m => string.Join(" ", HooksOf<GlobalSetupAttribute>(suite, m.Name).Concat(HooksOf<GlobalCleanupAttribute>(suite, m.Name)).Select(h => h.Name)));
            foreach (var group in groups)
            {
                cases.Add(suite.FullName!, string.Join(", ", group.Select(m => m.Name)));
            }
        }

        return cases;
    }

    private static async Task RunOnce(string suiteName, string[] benchmarkNames)
    {
        var suite = Suites.GetType(suiteName, throwOnError: true)!;
        var instance = Activator.CreateInstance(suite)!;
        SetFirstParams(instance);

        Scene? scene = null;
        var setUp = false;
        try
        {
            await Hooks<GlobalSetupAttribute>(instance, benchmarkNames[0]);
            setUp = true;
            scene = Scene.Active;
            foreach (var name in benchmarkNames)
            {
                var benchmark = suite.GetMethod(name)!;
                var arguments = benchmark.GetCustomAttributes<ArgumentsAttribute>().FirstOrDefault()?.Values ?? [];
                await Hooks<IterationSetupAttribute>(instance, name);
                await Await(Call(benchmark, instance, arguments));
                await Hooks<IterationCleanupAttribute>(instance, name);
            }
        }
        finally
        {
            // As in a BenchmarkDotNet run, a setup that failed is not cleaned up after: its error is the one shown.
            if (setUp)
            {
                await Hooks<GlobalCleanupAttribute>(instance, benchmarkNames[0]);
            }

            ProcessState.Leave(scene);
        }
    }

    /// <summary>The methods of kind <typeparamref name="T"/> that apply to the benchmark: those without targets, or naming it.</summary>
    private static IEnumerable<MethodInfo> HooksOf<T>(Type suite, string benchmark)
        where T : TargetedAttribute =>
        suite.GetMethods().Where(m => m.GetCustomAttribute<T>() is { } hook && (hook.Targets is not { Length: > 0 } targets || targets.Contains(benchmark)));

    private static async Task Hooks<T>(object instance, string benchmark)
        where T : TargetedAttribute
    {
        foreach (var method in HooksOf<T>(instance.GetType(), benchmark))
        {
            await Await(Call(method, instance, []));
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
