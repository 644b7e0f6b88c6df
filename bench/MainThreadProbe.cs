/*
 * Starts the program as a child process, calls its gRPC services over loopback and prints how long
 * the answers took, in multiples of the program's own frame time. Run reads the frame rate first,
 * because Report divides every time by it, then warms both sides up and times batches with no
 * streams open. It next opens the camera and hand streams, whose counters fill in the background,
 * and repeats some batches under that load. Batches does the timing for both the measured call and
 * its baseline. The streams are cancelled and their readers awaited before the channels and the
 * process are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK;
using CameraClient = Kelvo.GRPC.DGS.CameraService.CameraServiceClient;
using HandClient = Kelvo.GRPC.DGS.HandSkeletonService.HandSkeletonServiceClient;
using VornaClient = Kelvo.GRPC.DGS.VornaService.VornaServiceClient;

namespace Kelvo.Bench;

/// <summary>
/// `probe-main [PROGRAM]`: how many of the program's frames a main-thread call waits for its answer, against the
/// program as a user runs it (the headless headset app, started here, with its own vision server and people).
/// </summary>
/// <remarks>
/// <c>GetTransform</c> in batches of 1, 100 and 1,000 concurrent calls, then single calls while 20 camera streams
/// and 20 hand streams are open. Frames are the program's own: its frame rate is read from a
/// <c>StreamTransform</c> (one message per frame) and printed with the other preconditions.
/// </remarks>
internal static partial class MainThreadProbe
{
    private const int Streams = 20;

    public static int Run(string program)
    {
        using var app = ProgramProcess.Start(program);
        var address = "http://127.0.0.1:" + app.Port.ToString(CultureInfo.InvariantCulture);
        // Timed calls and streams get a channel each, so stream traffic does not share HTTP/2
        // connections with the calls being measured.
        using var calls = GrpcChannel.ForAddress(address);
        using var streams = GrpcChannel.ForAddress(address);
        var vorna = new VornaClient(calls);
        var camera = new VornaClient(streams).GetMainCamera(new Empty()).Id;
        var request = new GetTransformRequest { GameObjectId = camera, Type = TransformTypes.LocalToWorldMatrix };

        var rate = MeasureFrameRate(new VornaClient(streams), request);
        // Needs a rate above zero, as 1.0 / 0 is infinity and FromSeconds throws on it. At 60
        // frames/s a frame is about 16.7 ms.
        var frame = TimeSpan.FromSeconds(1.0 / rate);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "program {0}: port {1}, {2:F1} frames/s ({3:F1} ms a frame)", program, app.Port, rate, frame.TotalMilliseconds));

        // Not measured: the client opens its extra connections (the server takes 100 calls at once on each) and
        // both sides compile their paths, so the first measured batch pays for neither.
        Batches(() => TimeClockAsync(vorna), 1000, 3);
        Batches(() => TimeAsync(vorna, request), 1000, 3);

        // Smaller batches run more rounds to gather enough samples: 60, 3,000 and 10,000 calls in
        // all.
        foreach (var (batch, rounds) in new[] { (1, 60), (100, 30), (1000, 10) })
        {
            var n = batch.ToString(CultureInfo.InvariantCulture);
            Report("GetTransform x" + n, Batches(() => TimeAsync(vorna, request), batch, rounds), frame);

            // The baseline: the same server and transport, answered on the calling thread without the main thread.
            Report("GetPyTime x" + n + " (baseline)", Batches(() => TimeClockAsync(vorna), batch, rounds), frame);
        }

        using var open = new CancellationTokenSource();
        var cameraCount = new int[Streams];
        var handCount = new int[Streams];
        var readers = new List<Task>();
        for (var i = 0; i < Streams; i++)
        {
            var slot = i;
            // CountAsync returns at its first pending read, so this loop only opens the streams;
            // the reading goes on in the background until the token is cancelled.
            readers.Add(CountAsync(new CameraClient(streams).StartStreaming(new CameraFeedRequest { MaxWidth = 640, MaxHeight = 480, FrameRate = 30, JpgQuality = 75 }, cancellationToken: open.Token), cameraCount, slot));
            readers.Add(CountAsync(new HandClient(streams).StartStreaming(new Empty(), cancellationToken: open.Token), handCount, slot));
        }

        var waited = Stopwatch.StartNew();
        // The two conditions differ: camera frames are summed over the streams, so a few streams
        // may supply all 20, while each hand stream must have delivered a message. After 30 s the
        // probe goes on regardless, and the precondition line shows what arrived.
        while ((cameraCount.Sum() < Streams || handCount.Count(c => c > 0) < Streams) && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(50);
        }

        // The counters keep rising from the waiting phase on, so their values here are subtracted
        // later to leave only what arrived during the timed calls.
        var camera0 = cameraCount.Sum();
        var hand0 = handCount.Sum();
        var clock = Stopwatch.StartNew();
        var loaded = Batches(() => TimeAsync(vorna, request), 1, 100);
        var loadedBatch = Batches(() => TimeAsync(vorna, request), 1000, 5);
        var loadedClock = Batches(() => TimeClockAsync(vorna), 1000, 5);
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "precondition: {0} camera streams and {1} hand streams open; during the calls {2} camera frames ({3:F1}/s in all) and {4} hand messages ({5:F1}/s) arrived",
            Streams, handCount.Count(c => c > 0), cameraCount.Sum() - camera0, (cameraCount.Sum() - camera0) / seconds, handCount.Sum() - hand0, (handCount.Sum() - hand0) / seconds));
        Report("GetTransform x1, 20+20 streams", loaded, frame);
        Report("GetTransform x1000, 20+20 streams", loadedBatch, frame);
        Report("GetPyTime x1000, 20+20 (baseline)", loadedClock, frame);
        // Cancelling makes each reader end with the status CountAsync swallows. A reader that
        // failed for another reason surfaces from the wait as an AggregateException.
        open.Cancel();
        Task.WaitAll(readers.ToArray(), TimeSpan.FromSeconds(10));
        return 0;
    }

    // Each round starts `batch` calls at once; answers the time of every call and of every round (its last answer).
    private static (List<double> Calls, List<double> Rounds) Batches(Func<Task> call, int batch, int rounds)
    {
        var callTimes = new List<double>();
        var roundTimes = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // The whole batch shares one start time, so a call's time includes the starting of the
            // calls before it in the loop.
            var start = Stopwatch.GetTimestamp();
            var pending = new Task<double>[batch];
            for (var i = 0; i < batch; i++)
            {
                pending[i] = Timed(call(), start);
            }

            // Throws if any call failed or gave a bad answer, so a failed call ends the probe
            // instead of entering the figures.
            Task.WaitAll(pending);
            roundTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            callTimes.AddRange(pending.Select(p => p.Result));
        }

        return (callTimes, roundTimes);
    }

    private static async Task<double> Timed(Task call, long start)
    {
        // The time is taken when this call completes, not when the batch does, which keeps early
        // answers distinct from late ones.
        await call.ConfigureAwait(false);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static async Task TimeAsync(VornaClient client, GetTransformRequest request)
    {
        var reply = await client.GetTransformAsync(request).ConfigureAwait(false);
        // Checks the length so that an empty or partial answer is not timed as a good one.
        if (reply.Value.Length != 64)
        {
            throw new InvalidOperationException("GetTransform answered " + reply.Value.Length + " bytes.");
        }
    }

    private static async Task TimeClockAsync(VornaClient client)
    {
        var reply = await client.GetPyTimeAsync(new Empty()).ConfigureAwait(false);
        // The negated test rejects zero, negatives and also NaN, which a plain "<= 0" would let
        // through.
        if (!(reply.Value > 0))
        {
            throw new InvalidOperationException("GetPyTime answered " + reply.Value + ".");
        }
    }

    private static void Report(string what, (List<double> Calls, List<double> Rounds) times, TimeSpan frame)
    {
        // Sorted because p99 and worst are picked by position. For 100 calls p99 is index 98, the
        // second slowest; for 60 it is ceil(59.4) - 1 = 59, the same call as the worst.
        var calls = times.Calls.Order().ToArray();
        double Frames(double ms) => ms / frame.TotalMilliseconds;
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0,-36} calls: mean {1:F2} frames, p99 {2:F2}, worst {3:F2}; worst batch {4:F2} frames ({5:F1} ms), {6} calls",
            what,
            Frames(calls.Average()),
            Frames(calls[(int)Math.Min(calls.Length - 1, Math.Ceiling(calls.Length * 0.99) - 1)]),
            Frames(calls[^1]),
            Frames(times.Rounds.Max()),
            times.Rounds.Max(),
            calls.Length));
    }

    // Two seconds of one StreamTransform: the program sends one message per frame.
    private static double MeasureFrameRate(VornaClient client, GetTransformRequest request)
    {
        using var cancel = new CancellationTokenSource();
        using var call = client.StreamTransform(request, cancellationToken: cancel.Token);
        var stream = call.ResponseStream;
        // The first 30 messages are read before the clock starts, so start-up delay does not enter
        // the rate.
        for (var i = 0; i < 30; i++)
        {
            stream.MoveNext(CancellationToken.None).GetAwaiter().GetResult();
        }

        var clock = Stopwatch.StartNew();
        var count = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(2) && stream.MoveNext(CancellationToken.None).GetAwaiter().GetResult())
        {
            count++;
        }

        // Divides by the real elapsed time because the limit is only tested between messages: 121
        // messages in 2.01 s give 60.2 frames/s.
        var rate = count / clock.Elapsed.TotalSeconds;
        cancel.Cancel();
        return rate;
    }

    private static async Task CountAsync<T>(AsyncServerStreamingCall<T> call, int[] counts, int slot)
    {
        using (call)
        {
            try
            {
                while (await call.ResponseStream.MoveNext(CancellationToken.None).ConfigureAwait(false))
                {
                    // Run sums this array from another thread while the readers are still
                    // counting.
                    Interlocked.Increment(ref counts[slot]);
                }
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
            {
                // The probe closed it.
            }
        }
    }

    /// <summary>The program, headless, on loopback; its device services' port read from its log.</summary>
    internal sealed partial class ProgramProcess : IDisposable
    {
        private readonly Process _process;

        private ProgramProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public int Id => _process.Id;

        public static ProgramProcess Start(string program)
        {
            // The program path is the first argument to dotnet, so it must be something that
            // dotnet can run. Redirecting the output requires UseShellExecute to be off.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { program, "--headless", "--address", "127.0.0.1", "--discovery-address", "127.0.0.1" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
            var port = new TaskCompletionSource<int>();
            // Attached before reading begins so the port line cannot be missed. It runs on another
            // thread, hence the completion source; the first match wins, and Data is null once the
            // output ends.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && PortLine().Match(line) is { Success: true } m)
                {
                    port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            };
            // The error output is read and dropped; left unread, a full pipe would block the
            // program.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!port.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                // No ProgramProcess exists yet to dispose, so the child has to be killed here.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The program never said its service port.");
            }

            // People born, the vision server streaming, the JIT settled.
            Thread.Sleep(TimeSpan.FromSeconds(8));
            return new ProgramProcess(process, port.Task.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Kill returns before the process has gone, so this waits up to 10 s for it.
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
        }

        /// <summary>
        /// Must match the program's log text exactly, or Start times out. A line ending in "port:
        /// 5000" yields 5000 from group 1.
        /// </summary>
        [GeneratedRegex(@"ServiceManager starting services on port: (\d+)")]
        private static partial Regex PortLine();
    }
}
