using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>The frame loop leaves no garbage per component: thousands of them run every frame.</summary>
public class FrameAllocationTests
{
    sealed class Busy : Component
    {
        public int Calls;
        protected override void Update() => Calls++;
        protected override void LateUpdate() => Calls++;
        protected override void FixedUpdate() => Calls++;
    }

    static long BytesPerFrame(int components)
    {
        using var w = TestWorlds.InMemory();
        var root = new Node(w, "root");
        for (int i = 0; i < components; i++) new Node(w, "n" + i, root).AddComponent<Busy>();
        w.Run(30, 0.02f); // starts, first-use work, buffers grown
        const int frames = 50;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(frames, 0.02f); // one fixed step per frame as well
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void Update_late_update_and_fixed_update_allocate_nothing_per_component()
    {
        long empty = BytesPerFrame(0);
        long busy = BytesPerFrame(2000);
        Assert.True(busy - empty < 256, $"{busy} bytes a frame with 2000 components, {empty} with none");
        Assert.True(empty < 1024, $"{empty} bytes a frame for the frame loop itself");
    }
}
