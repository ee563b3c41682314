/*
 * Checks that services are looked up by type and belong to one World. AddService returns the
 * instance it was given, Service hands that same instance back, and HasService answers without
 * throwing. Asking for a missing type or adding one twice throws InvalidOperationException.
 */
using Busline.Engine;

namespace Busline.Engine.Tests;

public class ServiceTests
{
    sealed class Score { public int Points; }

    [Fact]
    public void A_registered_service_is_the_same_object_for_the_whole_world_and_each_world_has_its_own()
    {
        var a = new World();
        var b = new World();
        var score = a.AddService(new Score());
        a.Service<Score>().Points = 3;
        Assert.Same(score, a.Service<Score>());
        Assert.Equal(3, a.Service<Score>().Points);
        Assert.False(b.HasService<Score>());
        Assert.NotSame(a.Service<AudioMixer>(), b.Service<AudioMixer>()); // the engine's own, in every world
    }

    [Fact]
    public void A_service_never_registered_is_an_error_naming_it_and_is_not_made_on_the_spot()
    {
        var w = new World();
        var e = Assert.Throws<InvalidOperationException>(() => w.Service<Score>());
        Assert.Contains(typeof(Score).FullName!, e.Message);
        // Checked after the failed lookup, which must not have registered a Score as a side
        // effect.
        Assert.False(w.HasService<Score>());
    }

    [Fact]
    public void Registering_a_service_twice_is_an_error_and_keeps_the_first()
    {
        var w = new World();
        var first = w.AddService(new Score { Points = 1 });
        // The second Score is a different instance, so the check below would notice a replacement
        // made before the throw.
        Assert.Throws<InvalidOperationException>(() => w.AddService(new Score { Points = 2 }));
        Assert.Same(first, w.Service<Score>());
    }
}
