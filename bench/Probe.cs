using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Kelvo.Bench;

/// <summary>Allocation and frame-time probes, without the benchmark harness.</summary>
internal static class Probe
{
    /// <summary>`probe N`: bytes the late frame of N avatars allocates, per frame, and the types sampled.</summary>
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
        Print(listener);

        // The joint-ball view hands its matrices to the frame's instanced draws, which copy them into buffers kept
        // from frame to frame: the same frames without that view show what the solve itself allocates.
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

    /// <summary>
    /// `probe-window N [FRAMES] [PNG]`: the headset window with N streamed people, the pointer off the UI, then over a
    /// board: for each the median and mean frame time, the bytes the window thread allocates per frame and the types
    /// sampled on it; then the mirror's share of the frame, the pointer still over the board. Optionally a screenshot
    /// of the last frame.
    /// </summary>
    public static void RunWindow(int people, int frames = 400, string? screenshot = null)
    {
        using var scene = HeadsetWindow.Open(people);
        Console.WriteLine("people drawn: " + scene.PeopleShown + " shown, " + scene.PeopleInView + " in view, of " + people + " streamed");
        Console.WriteLine(scene.PointOffTheUi());
        Measure(scene, people, frames, "pointer off the UI");
        var board = scene.PointAtBoard();
        Console.WriteLine(board ?? "no board in view: the pointer stays off the UI");
        Measure(scene, people, frames, "pointer over a board");
        if (scene.Mirror is { } mirror)
        {
            // Blocks with the mirror on and off in turn, so a machine whose load drifts weighs on both alike; the
            // first frames of a block (the mirror's camera and picture made again) are left out.
            const int Blocks = 10;
            var block = Math.Max(20, frames / Blocks);
            var on = new List<double>();
            var off = new List<double>();
            var cpu = new double[2];
            var thread = new double[2];
            var watch = new Stopwatch();
            var process = Process.GetCurrentProcess();
            // The mirror's own drawing, timed where the window draws a camera into its target: the window thread's
            // CPU time over the call (with LP_NUM_THREADS=0 the software renderer draws on that thread, so this is
            // the whole of it, and a loaded machine's wait for a core is left out), and how often it ran.
            var inner = Kelvo.Engine.Camera.RenderHook;
            var renderCpu = 0.0;
            var renders = 0;
            var mirrorFrames = 0;
            if (inner is not null)
            {
                Kelvo.Engine.Camera.RenderHook = camera =>
                {
                    var from = ThreadCpuMilliseconds();
                    inner(camera);
                    renderCpu += ThreadCpuMilliseconds() - from;
                    renders++;
                };
            }

            for (var b = 0; b < Blocks * 2; b++)
            {
                mirror.enabled = b % 2 == 0;
                var cpuFrom = TimeSpan.Zero;
                var threadFrom = 0.0;
                for (var i = 0; i < block; i++)
                {
                    if (i == 5)
                    {
                        process.Refresh();
                        cpuFrom = process.TotalProcessorTime;
                        threadFrom = ThreadCpuMilliseconds();
                    }

                    watch.Restart();
                    scene.Frame();
                    if (i >= 5)
                    {
                        (mirror.enabled ? on : off).Add(watch.Elapsed.TotalMilliseconds);
                    }

                    mirrorFrames += mirror.enabled ? 1 : 0;
                }

                thread[b % 2] += ThreadCpuMilliseconds() - threadFrom;
                process.Refresh();
                cpu[b % 2] += (process.TotalProcessorTime - cpuFrom).TotalMilliseconds;
            }

            Kelvo.Engine.Camera.RenderHook = inner;
            mirror.enabled = true;
            on.Sort();
            off.Sort();
            var with = on[on.Count / 2];
            var without = off[off.Count / 2];
            Console.WriteLine(FormattableString.Invariant(
                $"mirror ({Blocks} blocks of {block} frames on and off in turn, medians): {with - without:F2} ms of a {with:F2} ms frame ({(with - without) / with:P0}); {without:F2} ms without it"));
            // CPU time of the whole process (the renderer's threads and the in-process vision server with it): what
            // the frames cost, which a loaded machine's wait for a core does not inflate.
            var cpuWith = cpu[0] / on.Count;
            var cpuWithout = cpu[1] / off.Count;
            Console.WriteLine(FormattableString.Invariant(
                $"mirror, CPU of the process: {cpuWith - cpuWithout:F2} ms of {cpuWith:F2} ms a frame ({(cpuWith - cpuWithout) / cpuWith:P0}); {cpuWithout:F2} ms without it"));
            Console.WriteLine(FormattableString.Invariant(
                $"mirror's drawing (window-thread CPU): {renderCpu / Math.Max(1, mirrorFrames):F2} ms a frame with it on; {renders} draws in {mirrorFrames} frames, {renderCpu / Math.Max(1, renders):F2} ms a draw"));
            // With LP_NUM_THREADS=0 the software renderer draws on the window thread, whose CPU time is then the
            // frame's whole drawing cost, as exact on a loaded machine as on a quiet one.
            var threadWith = thread[0] / on.Count;
            var threadWithout = thread[1] / off.Count;
            Console.WriteLine(FormattableString.Invariant(
                $"mirror, CPU of the window thread: {threadWith - threadWithout:F2} ms of {threadWith:F2} ms a frame ({(threadWith - threadWithout) / threadWith:P0}); {threadWithout:F2} ms without it"));
        }

        if (screenshot is not null)
        {
            scene.Screenshot(screenshot);
        }
    }

    // Median frame time, in milliseconds, of FRAMES frames; prints it with the window thread's bytes a frame.
    private static double Measure(HeadsetWindow scene, int people, int frames, string what)
    {
        for (var i = 0; i < 30; i++)
        {
            scene.Frame();
        }

        var times = new double[frames];
        var collections = GC.CollectionCount(0);
        using var listener = new AllocationSampler(CurrentOsThread());
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpuFrom = ThreadCpuMilliseconds();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            scene.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        var cpu = (ThreadCpuMilliseconds() - cpuFrom) / frames;
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(times);
        Console.WriteLine(FormattableString.Invariant(
            $"{people} people, {what}: median {times[frames / 2]:F2} ms, mean {times.Average():F2} ms a frame; {perFrame} B a frame on the window thread; {collections} gen-0 collections in {frames} frames; window-thread CPU {cpu:F2} ms a frame"));
        Print(listener);
        return times[frames / 2];
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // CLOCK_THREAD_CPUTIME_ID: the calling thread's CPU time.
    private static double ThreadCpuMilliseconds() =>
        ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    // The runtime's allocation events name the OS thread; the window thread is the caller.
    private static long CurrentOsThread()
    {
        try
        {
            return GetTid();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void Print(AllocationSampler listener)
    {
        foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine("  " + count + "  " + type);
        }
    }

    // The runtime reports one allocation about every 100 KB, with its type: enough to rank the sources. Given an OS
    // thread, only that thread's allocations are counted.
    private sealed class AllocationSampler(long osThread = -1) : EventListener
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
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.Payload is { } payload
                && (osThread < 0 || e.OSThreadId == osThread))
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
