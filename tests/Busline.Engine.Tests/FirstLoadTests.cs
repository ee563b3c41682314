/*
 * Runs a scene load on another thread and checks when the callback given to WhenObjectsMade is
 * called. The callback must be registered before the load starts; LoadNow then receives
 * load.ObjectsMade and triggers it between building the objects and making the physics statics.
 * Done holds the load's task, so awaiting it also brings out a failed build.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

/// <summary>The first scene's load on its own thread tells the window host when the scene's objects are made.</summary>
public class FirstLoadTests
{
    [Fact]
    public async Task The_objects_made_moment_comes_on_the_loading_thread_after_the_build_and_before_the_physics_statics()
    {
        BoxCollider? ground = null;
        var w = Worlds.With(world =>
        {
            ground = world.CreateObject("ground").AddComponent<BoxCollider>();
            ground.Size = new Vector3(50, 1, 50);
        });
        var load = new FirstLoad();
        int loadingThread = -1, calls = 0;
        // Both flags start at the opposite of what is expected, so a callback that never ran could
        // not pass the checks below.
        bool objectsThere = false, staticsBuilt = true;
        Assert.True(load.WhenObjectsMade(() =>
        {
            calls++;
            loadingThread = Environment.CurrentManagedThreadId;
            objectsThere = w.Find("ground") is not null;
            // Home is still null at this moment and set once the load has ended, which is how the
            // test tells the two stages apart.
            staticsBuilt = ground!.Home is not null;
        }));
        int thread = -1;
        load.Done = Task.Factory.StartNew(() => { thread = Environment.CurrentManagedThreadId; w.Scenes.LoadNow(0, load.ObjectsMade); }, TaskCreationOptions.LongRunning);
        await load.Done;

        Assert.Equal(1, calls);
        Assert.Equal(thread, loadingThread);
        Assert.True(objectsThere, "the scene's objects are made by then");
        Assert.False(staticsBuilt, "the physics statics come after");
        Assert.NotNull(ground!.Home);
        // asked once that moment has passed: too late, nothing is run
        Assert.False(load.WhenObjectsMade(() => calls++));
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task A_build_that_fails_never_tells_its_objects_made_and_its_failure_ends_the_load()
    {
        var w = Worlds.With(_ => throw new InvalidOperationException("broken scene"));
        var load = new FirstLoad();
        bool told = false;
        Assert.True(load.WhenObjectsMade(() => told = true));
        // The builder's exception is kept in the task and thrown again by the await below.
        load.Done = Task.Run(() => w.Scenes.LoadNow(0, load.ObjectsMade));
        await Assert.ThrowsAsync<InvalidOperationException>(() => load.Done);
        Assert.False(told);
    }
}
