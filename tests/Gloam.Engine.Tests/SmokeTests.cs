/*
 * Checks the engine's basic loop: a component on a new object gets one OnUpdate per frame, so
 * three frames count to three.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Component_added_before_a_frame_is_updated_each_frame()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("a").AddComponent<Counter>();
        host.Frames(3);
        Assert.Equal(3, c.Updates);
    }
}
