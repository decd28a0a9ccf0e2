/*
 * Measures the managed bytes that the calling thread allocates while a world runs, once over plain
 * frames and once over hiding and showing a subtree. Both tests do the work before the first
 * reading as well, so that one-time costs such as grown buffers stay out of the figure. The
 * components merely count their calls, which adds no allocation of their own.
 */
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

    /// <summary>
    /// Returns the average over 50 frames after 30 frames of warm-up; the whole-number division
    /// drops any fraction of a byte.
    /// </summary>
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
        // The empty world's cost is taken off first. A single byte for each of the 2000 components
        // would already exceed the 256 allowed.
        Assert.True(busy - empty < 256, $"{busy} bytes a frame with 2000 components, {empty} with none");
        Assert.True(empty < 1024, $"{empty} bytes a frame for the frame loop itself");
    }

    sealed class Quiet : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void Showing_and_hiding_a_subtree_allocates_nothing()
    {
        using var w = TestWorlds.InMemory();
        var content = new Node(w, "content");
        var quiet = new List<Quiet>();
        for (int i = 0; i < 12; i++)
        {
            var n = new Node(w, "part" + i, content);
            quiet.Add(n.AddComponent<Quiet>());
            new Node(w, "label", n).AddComponent<Quiet>();
        }
        w.Run(2);
        content.SetActive(false); content.SetActive(true); // first use
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { content.SetActive(false); content.SetActive(true); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 256, $"{bytes} bytes for 100 hides and shows of 24 components");
        // OnEnable has run once on creation, once in the warm-up and 100 times in the measured
        // loop, so the shows really took place.
        Assert.All(quiet, q => Assert.Equal(102, q.Enables));
    }
}
