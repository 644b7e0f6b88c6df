/*
 * Sends random, byte-mutated and well-formed but extreme gRPC calls at a device looked up through
 * the registration server on loopback, and counts how they end. Run is the way in: it finds the
 * device, starts the bad vision source, the random callers, the registration churn and the
 * structured caller side by side, and prints the tallies once all have finished. One cancellation
 * source, ended by time, by a signal or shortly after the device is told to stop, brings every
 * loop to its end. The callers share concurrent dictionaries keyed by outcome; once _stopSent is
 * set, outcomes also go into StopTally. Messages are built from the protobuf descriptors, so the
 * random callers hold no list of rpcs.
 */
using System.Globalization;
using System.Net;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.GRPC.ZUD;
using Kelvo.Hosting;
using ZUD.Core;

namespace Kelvo.Bench;

/// <summary>
/// A hostile peer for the log and memory probe (<c>fuzz-probe.sh</c>): random and mutated calls to every rpc of
/// the device services, registration churn with malformed records, and a vision source whose skeletons carry a
/// NaN joint, 5-joint hands, a 100,000-character id and, now and then, a crowd of 1,000 people.
/// </summary>
/// <remarks>
/// Expects a device registered with the registration server on 127.0.0.1:1501 (the program run with
/// <c>--headless --address 127.0.0.1 --discovery-address 127.0.0.1 --no-vision</c>). Prints what it sent.
/// </remarks>
internal static class Fuzz
{
    /// <summary>
    /// Passes byte arrays through unchanged in both directions. Requests can therefore carry bytes
    /// that no message class would write, and replies are never parsed here.
    /// </summary>
    private static readonly Marshaller<byte[]> Raw = Marshallers.Create(static (byte[] b) => b, static b => b);
    /// <summary>
    /// Limits each fuzz call, so a stream that stays silent ends with DeadlineExceeded after half a
    /// second and the caller moves on. Probe and FindDevice set longer deadlines of their own.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// StartVisionSource registers under this id, and Run excludes it when it looks for the
    /// program's own vision server; otherwise the fuzz could end up calling itself.
    /// </summary>
    private const string VisionSourceId = "fuzz-zav";

    // How long the fuzz goes on after it has stopped the device, in seconds: long enough for the stop's calls to end.
    private const int AfterStopSeconds = 5;

    /// <summary>
    /// long.MaxValue means that no stop was sent; any other value means it was. Callers read it
    /// while StopDeviceAsync writes it, hence the Interlocked access.
    /// </summary>
    private static long _stopSent = long.MaxValue;

    // The calls that ended after the device was asked to stop, by status and detail: what its peers saw of the stop.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> StopTally = new();

    /// <summary>
    /// The outcomes from StopTally that deserve a closer look, with " in " and the method's name
    /// added to the key. CountIfAfterStop decides which ones qualify.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> StopMethods = new();

    /// <summary>
    /// Blocks until every task has ended and returns 0 with or without a stop, so the result of a
    /// run is in its printed lines, not in its exit code. A device that can't be found ends it with
    /// an exception from FindDevice.
    /// </summary>
    public static int Run(int seconds, int workers)
    {
        // The time starts before the search for the device, so the search uses some of it up: with
        // 30 seconds and a device found after 10, about 20 are left for calls.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));

        // Ctrl+C or SIGTERM ends the fuzz early, tally and all: the exit-path check ends it so once the device went.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => EndEarly(c, stop));
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => EndEarly(c, stop));
        var device = FindDevice(TimeSpan.FromSeconds(60));
        Console.WriteLine("fuzzing device at " + device + " for " + seconds.ToString(CultureInfo.InvariantCulture) + " s with " + workers.ToString(CultureInfo.InvariantCulture) + " workers");

        // FUZZ_STOP_PID and FUZZ_STOP_AFTER (seconds) ask the device to stop (Ctrl+C) while the fuzz calls it.
        var stopper = Environment.GetEnvironmentVariable("FUZZ_STOP_PID") is { Length: > 0 } pidText
            ? Task.Run(() => StopDeviceAsync(
                int.Parse(pidText, CultureInfo.InvariantCulture),
                double.Parse(Environment.GetEnvironmentVariable("FUZZ_STOP_AFTER") ?? "10", CultureInfo.InvariantCulture),
                stop))
            : Task.CompletedTask;

        // Not awaited here: the source serves alongside the callers until the stop, and its task
        // is waited for further down so that it can unregister before Run returns.
        var source = StartVisionSource(stop.Token);
        // 16 << 20 is 16 MiB, above the client's default limit of 4 MB, so a large reply isn't
        // turned into a failure on this side.
        using var channel = GrpcChannel.ForAddress("http://" + device, new GrpcChannelOptions { MaxReceiveMessageSize = 16 << 20 });
        // FUZZ_SKIP (a regular expression over "Service/Method") leaves methods out, to tell apart what each costs.
        var skip = Environment.GetEnvironmentVariable("FUZZ_SKIP") is { Length: > 0 } pattern ? new System.Text.RegularExpressions.Regex(pattern) : null;
        var deviceInvoker = channel.CreateCallInvoker();
        // Read from the generated descriptor, so an rpc added to the proto is fuzzed without a
        // change here. Each method is paired with its invoker because the list may hold methods of
        // two servers.
        var methods = Kelvo.GRPC.DGS.DgsReflection.Descriptor.Services.SelectMany(s => s.Methods)
            .Where(m => skip is null || !skip.IsMatch(m.Service.Name + "/" + m.Name))
            .Select(m => (Invoker: deviceInvoker, Method: m))
            .ToList();
        // FUZZ_VISION=1 sends the same random and mutated calls to every rpc of the program's own vision server too.
        using var visionChannel = Environment.GetEnvironmentVariable("FUZZ_VISION") == "1"
            ? GrpcChannel.ForAddress("http://" + FindDevice(TimeSpan.FromSeconds(60), ComponentType.Zavcomponent, except: VisionSourceId))
            : null;
        if (visionChannel is not null)
        {
            Console.WriteLine("fuzzing the vision server at " + visionChannel.Target + " as well");
            var visionInvoker = visionChannel.CreateCallInvoker();
            // These join the same list, and workers pick evenly among methods, not servers: with
            // 60 device methods and 20 vision methods, a quarter of the calls would go to the
            // vision server.
            methods.AddRange(ZavReflection.Descriptor.Services.SelectMany(s => s.Methods)
                .Where(m => skip is null || !skip.IsMatch(m.Service.Name + "/" + m.Name))
                .Select(m => (Invoker: visionInvoker, Method: m)));
        }

        // Counts the random callers only. The structured caller returns its own count but shares
        // the status table below, so the statuses need not add up to this number.
        long calls = 0, failed = 0;
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<StatusCode, long>();
        var clientFaults = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        // ToList runs the lazy Select at once, which is what starts all the workers.
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Random isn't thread-safe, so each worker has its own. The fixed seeds (1 for worker
            // 0, 7920 for worker 1) repeat the same picks in each run, though the timing between
            // workers still varies.
            var random = new Random(w * 7919 + 1);
            // The stop is looked at between calls only. CallAsync gets no token, so a call already
            // under way runs until it ends or meets its deadline.
            while (!stop.IsCancellationRequested)
            {
                var (invoker, method) = methods[random.Next(methods.Count)];
                // An async method can't have a ref or out parameter, so CallAsync reports a
                // mutated request through this box. It can be read even when the call throws, and
                // a new one per call keeps the flag from carrying over.
                var mutated = new System.Runtime.CompilerServices.StrongBox<bool>();
                try
                {
                    await CallAsync(invoker, method, random, mutated).ConfigureAwait(false);
                    statuses.AddOrUpdate(StatusCode.OK, 1, static (_, n) => n + 1);
                    CountIfAfterStop(method.FullName, StatusCode.OK.ToString(), mutated.Value);
                }
                catch (RpcException e)
                {
                    statuses.AddOrUpdate(e.StatusCode, 1, static (_, n) => n + 1);
                    CountIfAfterStop(method.FullName, e, mutated.Value);
                    Interlocked.Increment(ref failed);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
                {
                    // These exceptions carry no gRPC status and count as failed without appearing
                    // in the status table or among the client-side failures.
                    CountIfAfterStop(method.FullName, e.GetType().Name, mutated.Value);
                    Interlocked.Increment(ref failed);
                }
                catch (Exception e)
                {
                    // What a standard client cannot even read (a status detail past its header limit) is a finding too.
                    clientFaults.AddOrUpdate(e.GetType().Name, 1, static (_, n) => n + 1);
                    CountIfAfterStop(method.FullName, e.GetType().Name, mutated.Value);
                    Interlocked.Increment(ref failed);
                }

                Interlocked.Increment(ref calls);
            }
        })).ToList();
        // The churn is waited for together with the workers but adds nothing to the tallies.
        tasks.Add(Task.Run(() => RegistrationChurnAsync(stop.Token)));
        var evil = Task.Run(() => StructuredEvilAsync(channel, statuses, clientFaults, stop.Token));
        // Nothing gets past this point until the stop is cancelled and the calls under way have
        // ended. The tallies are read only after all these waits, so no task is still adding to
        // them.
        Task.WhenAll(tasks).GetAwaiter().GetResult();
        var evilCalls = evil.GetAwaiter().GetResult();
        source.GetAwaiter().GetResult();
        stopper.GetAwaiter().GetResult();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "device calls: {0} random or mutated ({1} refused or failed), {2} structured", calls, failed, evilCalls));
        Console.WriteLine("statuses: " + string.Join(", ", statuses.OrderByDescending(p => p.Value).Select(p => p.Key + " " + p.Value.ToString(CultureInfo.InvariantCulture))));
        Console.WriteLine("client-side failures: " + (clientFaults.IsEmpty ? "none" : string.Join(", ", clientFaults.OrderByDescending(p => p.Value).Select(p => p.Key + " " + p.Value.ToString(CultureInfo.InvariantCulture)))));
        // After a stop the device is expected to be gone, so this branch prints what its callers
        // saw and returns without probing for the main camera.
        if (Interlocked.Read(ref _stopSent) != long.MaxValue)
        {
            // One line per status and detail; the methods are named where the stop's own status, or Unknown, was seen.
            Console.WriteLine("calls that ended after the stop request (status \"detail\": count):");
            foreach (var (key, count) in StopTally.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                Console.WriteLine("  " + key + ": " + count.ToString(CultureInfo.InvariantCulture));
            }

            foreach (var (key, count) in StopMethods.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                Console.WriteLine("  " + key + ": " + count.ToString(CultureInfo.InvariantCulture));
            }

            // The status is the key's text up to the first space: both Unavailable "some detail"
            // and Unavailable "other detail" (mutated request) are added up under Unavailable.
            var byStatus = StopTally.GroupBy(p => p.Key.Split(' ')[0]).Select(g => g.Key + " " + g.Sum(p => p.Value).ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("stop's calls by status: " + (StopTally.IsEmpty ? "none" : string.Join(", ", byStatus)));
            // Relies on CountIfAfterStop putting the mutation mark at the very end of the key;
            // text added after it would make this filter let mutated requests through.
            var intact = StopTally.Where(p => !p.Key.EndsWith("(mutated request)", StringComparison.Ordinal))
                .GroupBy(p => p.Key.Split(' ')[0]).Select(g => g.Key + " " + g.Sum(p => p.Value).ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("stop's calls by status, requests that were not mutated: " + string.Join(", ", intact));
            return 0;
        }

        var alive = Probe(channel);
        Console.WriteLine("after the fuzz: " + alive);
        return 0;
    }

    private static void EndEarly(System.Runtime.InteropServices.PosixSignalContext context, CancellationTokenSource stop)
    {
        // Without this the signal's default action would end the process before Run could print
        // its tallies.
        context.Cancel = true;
        stop.Cancel();
    }

    // "structured vorna.GetComponentAsync" out of the call's source text; only worked out after the stop.
    private static string StructuredName(string call)
    {
        // Before the stop the name would be thrown away by CountIfAfterStop, so the regular
        // expression isn't run for each call.
        if (Interlocked.Read(ref _stopSent) == long.MaxValue)
        {
            return string.Empty;
        }

        // Only the first match counts. The call that reads the debug fields and then sets one is
        // named debug.GetAllFieldsAsync even when the set failed, and the object lookup is named
        // vorna.GetMainCameraAsync even when it searched by name.
        var m = System.Text.RegularExpressions.Regex.Match(call, @"\b(vorna|debug|camera)\.(\w+)");
        return "structured " + (m.Success ? m.Value : "call");
    }

    // Sends Ctrl+C (SIGINT) to the device's process after the given time, then lets the fuzz go on a little while.
    private static async Task StopDeviceAsync(int pid, double afterSeconds, CancellationTokenSource fuzz)
    {
        try
        {
            // If the fuzz ends during this wait, no signal is sent and _stopSent keeps its
            // starting value, so Run finishes in the ordinary way with the probe.
            await Task.Delay(TimeSpan.FromSeconds(afterSeconds), fuzz.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // Set before the signal goes out, so that no call ended by the signal can be missed. A
        // call that happens to end in between is counted as well.
        Interlocked.Exchange(ref _stopSent, System.Diagnostics.Stopwatch.GetTimestamp());
        Console.WriteLine("stop request (SIGINT) sent to " + pid.ToString(CultureInfo.InvariantCulture) + (SendSignal(pid, SignalInterrupt) == 0 ? string.Empty : " (failed)"));
        // Replaces the time limit set in Run, in either direction: with the stop at 10 seconds
        // after the start, a run of 60 seconds and one of 12 both end at about 15.
        fuzz.CancelAfter(TimeSpan.FromSeconds(AfterStopSeconds));
    }

    private const int SignalInterrupt = 2;

    /// <summary>
    /// The C library's kill, so this needs a Unix-like system. It returns 0 when the signal was
    /// sent, which is what the caller tests.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Checks the flag first so that no key text is built during the ordinary part of a run.
    /// Details are cut to 60 characters, so those that differ only later share one line of the
    /// tally.
    /// </summary>
    private static void CountIfAfterStop(string method, RpcException e, bool mutated = false)
    {
        if (Interlocked.Read(ref _stopSent) != long.MaxValue)
        {
            CountIfAfterStop(method, e.StatusCode + " \"" + LogTextPrefix(e.Status.Detail, 60) + "\"", mutated);
        }
    }

    // A mutated request may not parse at all; the server refuses it before any of the device's code sees it.
    private static void CountIfAfterStop(string method, string outcome, bool mutated = false)
    {
        // Needed here too, because successes and client-side exceptions come straight to this
        // overload.
        if (Interlocked.Read(ref _stopSent) == long.MaxValue)
        {
            return;
        }

        outcome += mutated ? " (mutated request)" : string.Empty;
        StopTally.AddOrUpdate(outcome, 1, static (_, n) => n + 1);
        // The detail has already been cut to 60 characters, so the phrase is found only if it lies
        // wholly within them.
        if (outcome.StartsWith("Unknown", StringComparison.Ordinal) || outcome.Contains("the device is stopping", StringComparison.Ordinal))
        {
            StopMethods.AddOrUpdate(outcome + " in " + method, 1, static (_, n) => n + 1);
        }
    }

    // Well-formed calls aimed at what the device holds: the objects the scene names, their components, the debug
    // fields, each written with a name or value a hostile peer would pick (the main camera's tag, a huge or
    // non-finite number, a 70,000-character file name), and now and then a Destroy of what it found.
    private static async Task<long> StructuredEvilAsync(
        GrpcChannel channel,
        System.Collections.Concurrent.ConcurrentDictionary<StatusCode, long> statuses,
        System.Collections.Concurrent.ConcurrentDictionary<string, long> clientFaults,
        CancellationToken stop)
    {
        var vorna = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(channel);
        var debug = new Kelvo.GRPC.DGS.DebugService.DebugServiceClient(channel);
        var camera = new Kelvo.GRPC.DGS.CameraService.CameraServiceClient(channel);
        // A fixed seed and a single loop that awaits one call after another: the picks repeat
        // between runs as long as the device's answers do.
        var random = new Random(77);
        string[] objects = ["Main Camera", "Headset Runtime", "Default Boundary", "Skeleton Consumer", "Camera Service", "Anchor Service", "Avatar"];
        string[] components = ["Transform", "Camera", "SkeletonConsumer", "AnchorService", "CameraService", "VornaService", "ServiceManager", "XRHeadsetTracker", "PlaybackManager"];
        string[] fields = ["tag", "name", "enabled", "MaxPersons", "position", "localPosition", "rotation", "localScale", "BoundaryToggleTimeout", "fieldOfView"];
        // Sent without regard to the field's type, so the length is often wrong for it: 0 bytes, 4
        // for the numbers, 8 for the text, then zeros of 12, 16 and 70,000 bytes.
        byte[][] values = [[], BitConverter.GetBytes(1_000_000), BitConverter.GetBytes(float.NaN), BitConverter.GetBytes(3e38f), BitConverter.GetBytes(-3e38f), System.Text.Encoding.UTF8.GetBytes("Untagged"), new byte[12], new byte[16], new byte[70_000]];
        // Debug values travel as text, so these test parsing as well as range: 1e308 fits a double
        // but not a float, and 400 nines exceed even a double.
        string[] debugValues = ["3e38", "-3e38", "NaN", "1e308", "0", "-1", "1000000", new string('9', 400)];
        long calls = 0;
        // Runs one call, records how it ended and swallows the exception, so a refused call
        // doesn't end the round. The compiler fills the last parameter with the source text of the
        // lambda, from which StructuredName takes the method's name. Callers leave it out.
        async Task Call(Func<CallOptions, Task> call, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(call))] string what = "")
        {
            try
            {
                // One deadline covers the whole lambda, so the two debug calls share half a
                // second. Unlike the random calls, these are also cancelled by the stop.
                await call(new CallOptions(deadline: DateTime.UtcNow + Deadline, cancellationToken: stop)).ConfigureAwait(false);
                statuses.AddOrUpdate(StatusCode.OK, 1, static (_, n) => n + 1);
                CountIfAfterStop(StructuredName(what), StatusCode.OK.ToString());
            }
            catch (RpcException e)
            {
                statuses.AddOrUpdate(e.StatusCode, 1, static (_, n) => n + 1);
                CountIfAfterStop(StructuredName(what), e);
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                // Reached for failures on the client's side. A cancellation caused by the stop is
                // no finding, so the filter leaves it to the empty handler below.
                clientFaults.AddOrUpdate(e.GetType().Name, 1, static (_, n) => n + 1);
                CountIfAfterStop(StructuredName(what), e.GetType().Name);
            }
            catch (OperationCanceledException)
            {
            }

            // Counts attempts, whatever their outcome. A plain increment is enough because the
            // loop awaits each call before the next.
            calls++;
        }

        while (!stop.IsCancellationRequested)
        {
            // Stays 0 when the lookup fails, and the rest of the round goes on with that id; the
            // same holds for the component id below.
            long id = 0;
            await Call(async o => id = random.Next(3) == 0
                ? (await vorna.GetMainCameraAsync(new Empty(), o).ConfigureAwait(false)).Id
                : (await vorna.FindGameObjectAsync(new Kelvo.GRPC.DGS.NameRequest { Name = objects[random.Next(objects.Length)] }, o).ConfigureAwait(false)).Id).ConfigureAwait(false);
            long component = 0;
            await Call(async o => component = (await vorna.GetComponentAsync(new Kelvo.GRPC.DGS.ComponentRequest { GameObjectId = id, ComponentType = components[random.Next(components.Length)] }, o).ConfigureAwait(false)).Id).ConfigureAwait(false);
            // Component, field and value are picked independently, giving 90 pairs of field and
            // value, most of which don't suit each other.
            await Call(o => vorna.SetComponentFieldAsync(new Kelvo.GRPC.DGS.ComponentFieldMessage { ComponentId = component, FieldName = fields[random.Next(fields.Length)], Value = ByteString.CopyFrom(values[random.Next(values.Length)]) }, o).ResponseAsync).ConfigureAwait(false);
            await Call(o => vorna.SetPyTimeOffsetAsync(new Float64Message { Value = random.Next(2) == 0 ? 1e308 : double.NaN }, o).ResponseAsync).ConfigureAwait(false);
            await Call(o => camera.DeleteVideoAsync(new StringMessage { Value = new string('A', 70_000) }, o).ResponseAsync).ConfigureAwait(false);
            await Call(async o =>
            {
                var all = await debug.GetAllFieldsAsync(new Empty(), o).ConfigureAwait(false);
                if (all.Fields.Count > 0)
                {
                    var f = all.Fields[random.Next(all.Fields.Count)];
                    // Name, type and category go back just as the device listed them and only the
                    // value is hostile, so the request names a field the device has reported.
                    await debug.SetFieldAsync(new Kelvo.GRPC.DGS.FieldInfo { Name = f.Name, Type = f.Type, Category = f.Category, Value = debugValues[random.Next(debugValues.Length)] }, o).ConfigureAwait(false);
                }
            }).ConfigureAwait(false);
            if (random.Next(8) == 0)
            {
                // About one round in eight. Later rounds may no longer find the destroyed object,
                // so they also exercise calls with ids that lead nowhere.
                await Call(o => vorna.DestroyAsync(new Kelvo.GRPC.DGS.ObjectIdMessage { Id = id }, o).ResponseAsync).ConfigureAwait(false);
            }
        }

        return calls;
    }

    // Whether the device still has its main camera after the fuzz; a camera stream is the user's next check.
    private static string Probe(GrpcChannel channel)
    {
        // Both outcomes come back as text for the report; a device that doesn't answer within five
        // seconds gives the status line instead of an id.
        try
        {
            var id = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(channel).GetMainCamera(new Empty(), deadline: DateTime.UtcNow.AddSeconds(5)).Id;
            return "main camera " + id.ToString(CultureInfo.InvariantCulture);
        }
        catch (RpcException e)
        {
            return "GetMainCamera " + e.StatusCode + " (" + LogTextPrefix(e.Status.Detail) + ")";
        }
    }

    private static string LogTextPrefix(string text, int length = 120) => text.Length <= length ? text : text[..length] + "...";

    /// <summary>
    /// Asks the registration server about every half second and returns "ip:port" of the first
    /// matching record in the order the server lists them. An RpcException only leads to another
    /// try, since the server may not be up yet. When the time has passed it throws
    /// InvalidOperationException; the time is checked between tries, so a last slow one can overrun
    /// it by a few seconds.
    /// </summary>
    internal static string FindDevice(TimeSpan within, ComponentType type = ComponentType.DeviceComponent, string? except = null)
    {
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:1501");
        var client = new RegistrationService.RegistrationServiceClient(channel);
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            try
            {
                var list = client.GetComponents(new Empty(), deadline: DateTime.UtcNow.AddSeconds(2));
                // With except left null no record is excluded, because a protobuf string field is
                // never null.
                if (list.Components.FirstOrDefault(c => c.Type == type && c.Id != except) is { } d)
                {
                    return d.Ip + ":" + d.Port.ToString(CultureInfo.InvariantCulture);
                }
            }
            catch (RpcException)
            {
            }

            Thread.Sleep(500);
        }

        throw new InvalidOperationException("No device registered at 127.0.0.1:1501.");
    }

    /// <summary>
    /// Makes one call of whichever of the four gRPC kinds the descriptor gives. It returns normally
    /// only if the call went through; failures leave as exceptions for the worker in Run to sort
    /// and count.
    /// </summary>
    private static async Task CallAsync(CallInvoker invoker, MethodDescriptor m, Random random, System.Runtime.CompilerServices.StrongBox<bool> mutated)
    {
        var type = (m.IsClientStreaming, m.IsServerStreaming) switch
        {
            (false, false) => MethodType.Unary,
            (false, true) => MethodType.ServerStreaming,
            (true, false) => MethodType.ClientStreaming,
            _ => MethodType.DuplexStreaming,
        };
        // Built by hand rather than taken from the generated client, since the generated methods
        // accept only well-formed message objects.
        var method = new Method<byte[], byte[]>(type, m.Service.FullName, m.Name, Raw, Raw);
        var options = new CallOptions(deadline: DateTime.UtcNow + Deadline);
        switch (type)
        {
            case MethodType.Unary:
                await invoker.AsyncUnaryCall(method, null, options, Request(m.InputType, random, mutated)).ResponseAsync.ConfigureAwait(false);
                break;
            case MethodType.ServerStreaming:
                using (var call = invoker.AsyncServerStreamingCall(method, null, options, Request(m.InputType, random, mutated)))
                {
                    // Three items are enough. Leaving the using block then cancels the call, so an
                    // endless stream counts as OK if three items arrive before the deadline.
                    for (var i = 0; i < 3 && await call.ResponseStream.MoveNext().ConfigureAwait(false); i++)
                    {
                    }
                }

                break;
            case MethodType.ClientStreaming:
                using (var call = invoker.AsyncClientStreamingCall(method, null, options))
                {
                    // Sends zero to three messages, so the empty client stream is tried too. One
                    // mutated message marks the whole call as mutated.
                    for (var i = random.Next(4); i > 0; i--)
                    {
                        await call.RequestStream.WriteAsync(Request(m.InputType, random, mutated)).ConfigureAwait(false);
                    }

                    await call.RequestStream.CompleteAsync().ConfigureAwait(false);
                    await call.ResponseAsync.ConfigureAwait(false);
                }

                break;
            default:
                using (var call = invoker.AsyncDuplexStreamingCall(method, null, options))
                {
                    // One request, then the sending side is closed before anything is read, so a
                    // server waiting for further input sees the end of it.
                    await call.RequestStream.WriteAsync(Request(m.InputType, random, mutated)).ConfigureAwait(false);
                    await call.RequestStream.CompleteAsync().ConfigureAwait(false);
                    for (var i = 0; i < 3 && await call.ResponseStream.MoveNext().ConfigureAwait(false); i++)
                    {
                    }
                }

                break;
        }
    }

    // A random message of the type, serialised; one in four is then mutated byte by byte.
    private static byte[] Request(MessageDescriptor type, Random random, System.Runtime.CompilerServices.StrongBox<bool> mutated)
    {
        var bytes = RandomMessage(type, random, 0).ToByteArray();
        // The length test comes first because an empty message has no byte to overwrite.
        if (bytes.Length == 0 || random.Next(4) != 0)
        {
            return bytes;
        }

        mutated.Value = true;
        // Overwrites one to three bytes at random places. The same place may be hit twice or
        // receive the value it already had, and the request still counts as mutated.
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        // One mutated request in three is also cut short. The upper bound is exclusive, so at
        // least one byte is lost: 20 bytes become 0 to 19.
        return random.Next(3) == 0 ? bytes[..random.Next(bytes.Length)] : bytes;
    }

    /// <summary>
    /// Creates the generated class for the descriptor and fills it by reflection, calling itself
    /// through Value for nested messages.
    /// </summary>
    private static IMessage RandomMessage(MessageDescriptor type, Random random, int depth)
    {
        var message = (IMessage)Activator.CreateInstance(type.ClrType)!;
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            // Leaves out one field in five at random, and maps altogether. Message fields are
            // filled at depths 0, 1 and 2 only, so a type that contains itself stops after four
            // levels.
            if (random.Next(5) == 0 || field.IsMap || (field.FieldType == FieldType.Message && depth > 2))
            {
                continue;
            }

            if (field.IsRepeated)
            {
                // Generated repeated fields have no setter; the accessor returns the message's own
                // list, so adding to it fills the message. Zero to three items are added.
                var list = (System.Collections.IList)field.Accessor.GetValue(message);
                for (var i = random.Next(4); i > 0; i--)
                {
                    list.Add(Value(field, random, depth));
                }
            }
            else
            {
                // Fields are set in number order, and setting one member of a oneof clears the
                // others, so the last one not skipped is the one sent.
                field.Accessor.SetValue(message, Value(field, random, depth));
            }
        }

        return message;
    }

    /// <summary>
    /// The boxed value must have the field's own type, which is why the casts to long, uint, ulong
    /// and double are there. Signed numbers come from the table with the extremes, unsigned ones
    /// stay within 0 to 63, and an enum gets the number 99 one time in eight.
    /// </summary>
    private static object Value(FieldDescriptor field, Random random, int depth) => field.FieldType switch
    {
        FieldType.String => Text(random),
        FieldType.Bytes => ByteString.CopyFrom(Bytes(random)),
        FieldType.Bool => random.Next(2) == 0,
        FieldType.Float => Floats[random.Next(Floats.Length)],
        FieldType.Double => (double)Floats[random.Next(Floats.Length)],
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => Ints[random.Next(Ints.Length)],
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => (long)Ints[random.Next(Ints.Length)],
        FieldType.UInt32 or FieldType.Fixed32 => (uint)random.Next(64),
        FieldType.UInt64 or FieldType.Fixed64 => (ulong)random.Next(64),
        FieldType.Enum => random.Next(8) == 0 ? 99 : field.EnumType.Values[random.Next(field.EnumType.Values.Count)].Number,
        FieldType.Message => RandomMessage(field.MessageType, random, depth + 1),
        _ => throw new NotSupportedException(field.FieldType.ToString()),
    };

    /// <summary>
    /// Mostly small numbers that could pass as ids, counts or sizes, with -1 and both ends of the
    /// range making up 3 of the 16 entries.
    /// </summary>
    private static readonly int[] Ints = [0, 1, 2, 3, 4, 5, 6, 7, 8, 16, 64, 256, 512, -1, int.MaxValue, int.MinValue];

    /// <summary>
    /// Also used for double fields. 3e38 is finite but overflows a float when doubled, and 1e-30
    /// becomes zero when squared as a float.
    /// </summary>
    private static readonly float[] Floats = [0f, 1f, 0.5f, -1f, 2f, 100f, 3e38f, -3e38f, float.NaN, float.PositiveInfinity, 1e-30f];

    private static readonly string[] Names =
        ["", "Avatar", "Cube", "Sphere", "Main Camera", "MoveLimbs", "UniformScale", "ArmStretch", "enabled", "position", "Skeleton Consumer", "SkeletonConsumer", "_Color", "Camera Service", "Anchor Marker"];

    /// <summary>
    /// One text in twenty has 70,000 characters, one has 300 to 2,999, and the other eighteen are
    /// short names.
    /// </summary>
    private static string Text(Random random) => random.Next(20) switch
    {
        0 => new string('x', 70_000),
        1 => new string('y', random.Next(300, 3000)),
        _ => Names[random.Next(Names.Length)],
    };

    private static byte[] Bytes(Random random)
    {
        // One array in ten has any length up to 4,095 bytes. The others are multiples of four from
        // 0 to 76, so they can pass for packed 32-bit values.
        var bytes = new byte[random.Next(10) == 0 ? random.Next(4096) : 4 * random.Next(20)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Registers one record at a time under a new id, keeps the call open for about 300 ms and then
    /// closes it, so entries keep coming and going. A refusal is ignored and the loop goes on to
    /// the next record.
    /// </summary>
    private static async Task RegistrationChurnAsync(CancellationToken stop)
    {
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:1501");
        var client = new RegistrationService.RegistrationServiceClient(channel);
        var random = new Random(5);
        var n = 0;
        while (!stop.IsCancellationRequested)
        {
            // Each oddity is drawn separately: a huge name in one record of four, an undeclared
            // type in one of four, and an impossible port in two of four, the rest lying within
            // 40000 to 40999.
            var record = new ComponentDescriptor
            {
                Id = "churn-" + (n++).ToString(CultureInfo.InvariantCulture),
                Name = random.Next(4) == 0 ? new string('n', 70_000) : "churn",
                Ip = "127.0.0.1",
                Port = random.Next(4) switch { 0 => int.MinValue, 1 => int.MaxValue, _ => 40000 + random.Next(1000) },
                Type = random.Next(4) == 0 ? (ComponentType)99 : ComponentType.Dgscomponent,
            };
            try
            {
                using var call = client.Register(cancellationToken: stop);
                await call.RequestStream.WriteAsync(new ComponentList { Components = { record } }).ConfigureAwait(false);
                await Task.Delay(300, stop).ConfigureAwait(false);
                await call.RequestStream.CompleteAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is RpcException or OperationCanceledException or InvalidOperationException)
            {
            }
        }
    }

    private static async Task StartVisionSource(CancellationToken stop)
    {
        // Port 0 lets the system choose a free port. The host has to be running before the record
        // is built, because the record announces the port that was chosen.
        var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { Address = IPAddress.Loopback, Port = 0, ShutdownGrace = TimeSpan.FromSeconds(1) },
            map => map.Map(new BadSkeletons(stop))).ConfigureAwait(false);
        var registration = new RegistrationClient("127.0.0.1", 1501) { OverrideWriteLine = _ => { } };
        var record = new ComponentDescriptor
        {
            Id = VisionSourceId,
            Name = "fuzz vision source",
            Ip = "127.0.0.1",
            Port = host.Port,
            Type = ComponentType.Zavcomponent,
            Services = { "SkeletonService" },
        };
        // Kept without awaiting, since the registration is meant to last as long as the source; it
        // is awaited only after Shutdown.
        var registered = registration.Register([record]);
        try
        {
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        // The registration is ended and waited for before the host stops, so the source isn't
        // still being announced while its server goes down.
        registration.Shutdown();
        await registered.ConfigureAwait(false);
        await host.StopAsync().ConfigureAwait(false);
    }

    private sealed class BadSkeletons(CancellationToken stop) : SkeletonService.SkeletonServiceBase
    {
        public override async Task Register(Empty request, IServerStreamWriter<SkeletonReply> responseStream, ServerCallContext context)
        {
            // Ends the stream on whichever comes first, the end of the fuzz or the reader leaving.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, context.CancellationToken);
            var started = DateTime.UtcNow;
            try
            {
                while (!linked.IsCancellationRequested)
                {
                    // Measured from when this reader connected, so each reader gets its first
                    // crowd at once, in seconds 0 to 2, and the next in seconds 15 to 17.
                    var t = (DateTime.UtcNow - started).TotalSeconds;
                    await responseStream.WriteAsync(Person("nan", 0, nanJoint: true)).ConfigureAwait(false);
                    await responseStream.WriteAsync(Person("short-hands", 1, shortHands: true)).ConfigureAwait(false);
                    await responseStream.WriteAsync(Person(new string('i', 100_000), 2)).ConfigureAwait(false);

                    // Two seconds of a crowd every fifteen.
                    if (t % 15 < 2)
                    {
                        // The time isn't checked inside this loop, so a crowd begun just before
                        // the two seconds are over is still sent whole. The 1,000 people stand in
                        // 20 places, 50 to each.
                        for (var i = 0; i < 1000; i++)
                        {
                            await responseStream.WriteAsync(Person("crowd-" + i.ToString(CultureInfo.InvariantCulture), 3 + (i % 20))).ConfigureAwait(false);
                        }
                    }

                    await Task.Delay(33, linked.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException)
            {
            }
        }

        /// <summary>
        /// Overridden because the generated base method would answer Unimplemented; the request
        /// itself is ignored.
        /// </summary>
        public override Task<Empty> SendHands(HandsInfoRequest request, ServerCallContext context) => Task.FromResult(new Empty());

        public override Task<Empty> SendControllerInfo(MultiControllerInfoRequest request, ServerCallContext context) => Task.FromResult(new Empty());

        private static SkeletonReply Person(string id, int slot, bool nanJoint = false, bool shortHands = false)
        {
            var floats = new float[67 * 3];
            for (var j = 0; j < 67; j++)
            {
                // Three floats per joint, with slots 0.8 apart along x. Joint 7 in slot 2 gets x =
                // 1.6 + 2 * 0.05 = 1.7, y = 1.7 - 0.14 = 1.56 and z = 2.
                floats[3 * j] = slot * 0.8f + (j % 5) * 0.05f;
                floats[3 * j + 1] = 1.7f - j * 0.02f;
                floats[3 * j + 2] = 2f;
            }

            if (nanJoint)
            {
                // Spoils only the x of joint 4; the other 200 numbers stay finite, so a check of
                // the first joint alone would not notice it.
                floats[3 * 4] = float.NaN;
            }

            var reply = new SkeletonReply
            {
                Id = id,
                Positions = Pack(floats),
                CaptureTime = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds,
            };
            if (shortHands)
            {
                // 15 floats make five joints of three, all zero. The other people leave the hand
                // fields unset.
                reply.LeftHandPositions = Pack(new float[15]);
                reply.RightHandPositions = Pack(new float[15]);
            }

            return reply;
        }

        /// <summary>
        /// Copies the floats' memory as it is, four bytes each in the machine's own byte order, so
        /// 67 joints give 201 floats and 804 bytes.
        /// </summary>
        private static ByteString Pack(float[] values)
        {
            var bytes = new byte[values.Length * 4];
            Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
            return ByteString.CopyFrom(bytes);
        }
    }
}
