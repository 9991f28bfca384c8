/*
 * Checks that ProcessReset undoes what a test leaves behind in process-wide state. One test covers
 * module singletons, including a type that no other code names, and the other covers the static
 * time and log facades. The private module type exists so that the first test has such a singleton
 * to create.
 */
using Tovu.Core;
using Tovu.Client.Core.Tests.Support;
using Tovu.Tests.Shared;

namespace Tovu.Client.Core.Tests.Modules;

[Collection(nameof(EngineCollection))]
public sealed class ProcessResetTests
{
    [Fact]
    public void A_module_no_test_names_is_emptied_too_so_it_cannot_leak_into_the_next_test()
    {
        var first = new UnlistedService();
        // While the first instance is registered, a second construction has to throw. This proves
        // the slot is taken before the reset empties it.
        Assert.Throws<InvalidOperationException>(() => new UnlistedService());

        ProcessReset.Modules();

        Assert.Contains(typeof(UnlistedService), ProcessReset.ModuleTypes());
        Assert.NotSame(first, new UnlistedService());
        // Frees the slot that the line above filled again.
        ProcessReset.Modules();
    }

    [Fact]
    public void Facades_come_back_as_they_were_saved()
    {
        var time = TimeUtils.TimeProvider;
        var hook = Log.LogWithLevel;
        using (ProcessReset.SaveFacades())
        {
            TimeUtils.TimeProvider = new ManualTimeProvider();
            Log.LogWithLevel = (_, _, _) => { };
        }

        Assert.Same(time, TimeUtils.TimeProvider);
        Assert.Same(hook, Log.LogWithLevel);
    }

    private sealed class UnlistedService : ModuleSingleton<UnlistedService>, IModule
    {
        public void OnCreate(object? createParam)
        {
        }

        public void OnUpdate()
        {
        }

        public void OnDestroy()
        {
        }
    }
}
