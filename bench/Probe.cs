using System.Diagnostics.Tracing;

namespace Kelvo.Bench;

/// <summary>`probe N`: bytes the late frame of N avatars allocates, per frame, and the types sampled, without the benchmark harness.</summary>
internal static class Probe
{
    public static void Run(int avatars)
    {
        using var scene = new AvatarScene(avatars);
        for (var i = 0; i < 100; i++)
        {
            scene.Consumer.RunLateFrame();
        }

        const int Frames = 2000;
        using var listener = new AllocationSampler();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            scene.Consumer.RunLateFrame();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        Console.WriteLine(avatars + " avatars: " + perFrame + " B per late frame, " + perFrame / avatars + " B per avatar");
        foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine("  " + count + "  " + type);
        }

        // The joint-ball view hands its matrices to the frame's instanced draws, which keep a copy of them: the
        // same frames without that view show what the solve itself allocates.
        scene.Consumer.ShowControllers = false;
        scene.Consumer.RunLateFrame();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            scene.Consumer.RunLateFrame();
        }

        perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        Console.WriteLine("without the joint-ball view: " + perFrame + " B per late frame, " + perFrame / avatars + " B per avatar");
    }

    /// <summary>`probe-window N`: the same for one window frame with N bodies (needs a display).</summary>
    public static void RunWindow(int bodies)
    {
        var bench = new WindowFrameBenchmarks { Bodies = bodies };
        bench.SetupWithBodies();
        const int Frames = 300;
        using var listener = new AllocationSampler();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            bench.SceneWithBodies();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        Console.WriteLine(bodies + " bodies: " + perFrame + " B per window frame");
        foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine("  " + count + "  " + type);
        }

        bench.Cleanup();
    }

    // The runtime reports one allocation about every 100 KB, with its type: enough to rank the sources.
    private sealed class AllocationSampler : EventListener
    {
        public Dictionary<string, int> Samples { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.Payload is { } payload)
            {
                var index = e.PayloadNames!.IndexOf("TypeName");
                var type = index >= 0 ? payload[index]?.ToString() ?? "?" : "?";
                lock (Samples)
                {
                    Samples[type] = Samples.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}
