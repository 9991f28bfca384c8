/*
 * Checks how the runtime finds types and static methods in loaded hotfix assemblies and invokes
 * them. The constructor loads HotfixBase and then HotfixGame into a new runtime for each test; the
 * tests then go from FindType or GetTypes through GetStaticMethods to InvokeStatic.
 */
using GameHost;

namespace CodeRuntime.Tests;

public sealed class ReflectionTests : IClassFixture<HotfixSampleFixture>
{
    private readonly DefaultCodeRuntime _runtime;

    public ReflectionTests(HotfixSampleFixture samples)
    {
        _runtime = samples.NewRuntime();
        // The base goes first because HotfixGame refers to it. The order also fixes the indexes in
        // Assemblies, where a test below expects HotfixGame at 1.
        _runtime.LoadAssembly("HotfixBase.dll", samples.Decrypted("HotfixBase.dll"), samples.Signature("HotfixBase.dll"));
        _runtime.LoadAssembly("HotfixGame.dll", samples.Decrypted("HotfixGame.dll"), samples.Signature("HotfixGame.dll"));
    }

    [Theory]
    [InlineData("HotfixGame.Derived", new[] { "First", "Second", "Third" })]
    [InlineData("HotfixBase.BaseHooks", new[] { "get_BaseHookRuns", "set_BaseHookRuns", "BaseHook" })]
    [InlineData("HotfixGame.PlayerComponent", new string[0])]
    public void Static_methods_are_the_declared_ones_public_or_not_in_declaration_order(string typeName, string[] expected)
    {
        // Property accessors count as static methods, inherited ones do not: Derived must not list
        // BaseHook.
        var methods = _runtime.GetStaticMethods(_runtime.FindType(typeName)!);

        Assert.Equal(expected, methods.Select(m => m.Name));
    }

    [Fact]
    public void Marked_methods_are_found_by_the_engine_marker_only_where_declared_and_static()
    {
        // IsDefined compares the attribute's type identity, so this works only if the hotfix code
        // is bound to the same GameHost that the tests use.
        var marked = _runtime.Assemblies
            .SelectMany(_runtime.GetTypes)
            .SelectMany(_runtime.GetStaticMethods)
            .Where(m => m.IsDefined(typeof(RunOnLoadAttribute), inherit: false))
            .Select(m => m.DeclaringType!.Name + "." + m.Name);

        // The base's hook appears once, under its declaring type; the marked instance method of Derived not at all.
        Assert.Equal(["BaseHooks.BaseHook", "Hooks.OnLoad"], marked.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Invoked_hook_runs_against_the_loaded_statics()
    {
        var hooks = _runtime.FindType("HotfixGame.Hooks")!;
        // OnLoad is private, and a plain GetMethod call would return null for it.
        var onLoad = _runtime.GetStaticMethods(hooks).Single(m => m.Name == "OnLoad");
        var runs = hooks.GetProperty("Runs")!.GetMethod!;

        _runtime.InvokeStatic(onLoad);
        _runtime.InvokeStatic(onLoad);

        // Two calls give 2 only if both ran against the same static counter that the getter reads.
        Assert.Equal(2, _runtime.InvokeStatic(runs));
    }

    [Fact]
    public void Invocation_passes_arguments_and_lets_the_thrown_exception_through_unwrapped()
    {
        var third = _runtime.GetStaticMethods(_runtime.FindType("HotfixGame.Derived")!).Single(m => m.Name == "Third");
        var fail = _runtime.FindType("HotfixGame.Failing")!.GetMethod("Throw")!;

        Assert.Equal("x2", _runtime.InvokeStatic(third, "x"));
        // Reflection by default wraps the error in a TargetInvocationException, which would fail
        // here because Assert.Throws wants the exact type.
        var e = Assert.Throws<InvalidOperationException>(() => _runtime.InvokeStatic(fail));
        Assert.Equal("boom from hotfix code", e.Message);
    }

    [Fact]
    public void Instance_methods_are_not_invoked()
    {
        var instance = _runtime.FindType("HotfixGame.Derived")!.GetMethod("MarkedInstance")!;

        var e = Assert.Throws<ArgumentException>(() => _runtime.InvokeStatic(instance));

        Assert.Contains("HotfixGame.Derived.MarkedInstance is not static", e.Message);
    }

    [Fact]
    public void Types_come_from_the_hotfix_assemblies_only()
    {
        // This type exists in the application and HotfixGame refers to it, yet the lookup must not
        // find it.
        Assert.Null(_runtime.FindType("GameHost.Component"));
        Assert.Null(_runtime.FindType("HotfixGame.Missing"));
        Assert.Contains(_runtime.GetTypes(_runtime.Assemblies[1]), t => t.FullName == "HotfixGame.Entry");
    }
}
