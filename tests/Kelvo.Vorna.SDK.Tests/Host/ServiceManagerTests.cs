using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Discovery;
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Host;

public class ServiceManagerTests : EngineFixture
{
    private readonly List<ServiceManager> _managers = [];

    public ServiceManagerTests()
    {
        // Every test runs on its own thread: that thread is the main thread for this test.
        ServiceManager.RecreateDispatcherHost();
    }

    [Theory]
    [InlineData(-1.0, 0.0, false)]
    [InlineData(-1.0, 1e9, false)]
    [InlineData(10.0, 12.0, true)]
    [InlineData(10.0, 10.0, false)]
    [InlineData(10.0, 9.0, false)]
    [InlineData(0.0, 0.5, true)]
    public void IsEnqueueRequired_OnlyWhenOnAndBelowTimestamp(double release, double timestamp, bool expected)
    {
        var manager = new SceneObject("m").AddComponent<ServiceManager>();
        manager.OverrideTimeSeconds = release;

        Assert.Equal(expected, manager.IsEnqueueRequired(timestamp));
    }

    [Fact]
    public void DelayedMessages_ReleasedFirstInFirstOut_HeadHoldsBackTheRest()
    {
        var manager = NewManager();
        var ran = new List<string>();
        manager.OverrideTimeSeconds = 10.0;
        manager.EnqueueDelayedMessages(12.0, () => ran.Add("12"), "OnSkeleton");
        manager.EnqueueDelayedMessages(9.0, () => throw new InvalidOperationException("boom"), "OnSkeleton");
        manager.EnqueueDelayedMessages(9.5, () => ran.Add("9.5"), "OnObjectDetected");

        Engine.Frames(2);
        Assert.Empty(ran);
        manager.OverrideTimeSeconds = 12.0;
        Engine.Frame();

        Assert.Equal(["12", "9.5"], ran);
        Assert.Equal(0, manager.DelayedMessageCount);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0.25f)]
    public void FrameTick_WritesBatteryLevelIntoRecord(float setting, float advertised)
    {
        SystemInfo.batteryLevel = 0.25f;
        var manager = NewManager();
        manager.BatteryLevel = setting;
        manager.KeepAliveTimeoutInMillis = 50;

        Engine.Frame();
        Engine.Frame();

        Assert.Equal(advertised, ServiceManager.Server!.RegisteredComponent.BatteryLevel);
        Assert.Equal(100, LivelihoodChecker.KeepAliveTimeoutInMillis);
        Destroy(manager);
    }

    [Fact]
    public async Task PauseResume_RestartsOnSamePort_TwoPausesWarn_DestroyUnpublishes()
    {
        var manager = NewManager();
        var started = 0;
        manager.OnStarted += (_, _) => started++;
        Engine.Frame();
        var server = ServiceManager.Server!;
        var port = server.Port;

        var pause = manager.RequestPause();
        var resume = manager.RequestResume();
        await PumpUntil(Task.WhenAll(pause, resume));
        Assert.True(server.IsRunning);
        await PumpUntil(manager.RequestPause());
        await PumpUntil(manager.RequestPause());
        Engine.Frame();

        var lines = Log.Infos().ToList();
        Assert.Equal(1, started);
        Assert.Contains("ServiceManager starting services on port: " + port, lines);
        var shutdownDone = lines.IndexOf("ServiceContainer.ShutdownAsync successfully completed.");
        var secondStart = lines.FindLastIndex(l => l == "ServiceContainer is starting services on 127.0.0.1:" + port + ".");
        Assert.True(lines.IndexOf("OnApplicationPause Pause") < lines.IndexOf("OnApplicationPause Resume"));
        Assert.True(shutdownDone >= 0 && shutdownDone < secondStart, string.Join("\n", lines));
        Assert.True(Log.Contains(LogLevel.Warning, "Cannot stop service. Service is not running."));

        Destroy(manager);
        await manager.ShutdownCompletion;
        Assert.Null(ServiceManager.Server);
        Assert.Contains("Shutdown of Kelvo.VornaSDK services completed successfully.", Log.Infos());
        Assert.Same(Task.CompletedTask, manager.RequestPause());
    }

    // Each servant awaits its main-thread work its own way: through the shared hand-off, bare, or behind a refusal
    // of its own that would otherwise write a line.
    public static TheoryData<string> CallsWaitingForMainThread => ["NewGameObject", "GetIsRecording", "GetAllFields", "SetField"];

    [Theory]
    [MemberData(nameof(CallsWaitingForMainThread))]
    public async Task Destroy_WithCallWaitingForMainThread_EndsItUnavailableQuietlyAndFinishesWithoutFrames(string method)
    {
        // Work that a background loop left by another test posts meanwhile can pass for the call's own: the stop then
        // comes before the call and finds the server gone, which the client reports as a failed connection. Such a
        // round shows nothing about the stop and is made again.
        var (_, call, before) = await StopWithCallWaitingAsync(method);
        for (var round = 1; round < 3 && call.Status.Detail.StartsWith("Error starting gRPC call", StringComparison.Ordinal); round++)
        {
            (_, call, before) = await StopWithCallWaitingAsync(method);
        }

        // Failed by the host with the stop's own status, not cut off by the server's grace period.
        var error = call;
        Assert.Equal(StatusCode.Unavailable, error.StatusCode);
        Assert.Equal("the device is stopping", error.Status.Detail);
        Assert.Null(ServiceManager.Server);
        var lines = Log.Infos().ToList();
        Assert.True(lines.IndexOf("ServiceContainer.ShutdownAsync successfully completed.") < lines.IndexOf("Shutdown of Kelvo.VornaSDK services completed successfully."), string.Join("\n", lines));
        Assert.Null(SceneObject.Find("never made"));
        var failures = Log.Lines.Skip(before)
            .Where(l => l.Level == LogLevel.Error || System.Text.RegularExpressions.Regex.IsMatch(l.Message, "fail|error|exception|unhandled|refused", System.Text.RegularExpressions.RegexOptions.IgnoreCase))
            .Select(l => l.Level + ": " + l.Message);
        Assert.Empty(failures);
    }

    private async Task<(ServiceManager Manager, RpcException Call, int LinesBefore)> StopWithCallWaitingAsync(string method)
    {
        var manager = NewManager();
        Engine.Frame();
        PumpUntil(() => Log.Infos().Any(l => l.Contains("is discovering ZUD", StringComparison.Ordinal)), "The registration loop's first attempt");
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:" + ServiceManager.Server!.Port);

        // The registration loop keeps posting log lines from its own thread, each a queued step of its own; only
        // what the queue holds beyond them is scene work.
        var log = (ServiceManager.VornaThreadImp.VornaLog)VornaThread.Log!;
        int SceneWork() => VornaThread.QueueCount - log.PendingLines;
        var queued = SceneWork();

        // No frame from here on: the call's scene work stays queued.
        Task call = method switch
        {
            "NewGameObject" => new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(channel)
                .NewGameObjectAsync(new Kelvo.GRPC.DGS.NameRequest { Name = "never made" }).ResponseAsync,
            "GetIsRecording" => new Kelvo.GRPC.DGS.CameraService.CameraServiceClient(channel).GetIsRecordingAsync(new Kelvo.Core.Empty()).ResponseAsync,
            "GetAllFields" => new Kelvo.GRPC.DGS.DebugService.DebugServiceClient(channel).GetAllFieldsAsync(new Kelvo.Core.Empty()).ResponseAsync,
            _ => new Kelvo.GRPC.DGS.DebugService.DebugServiceClient(channel)
                .SetFieldAsync(new Kelvo.GRPC.DGS.FieldInfo { Category = "SkeletonConsumer", Name = "MaxPersons", Type = Kelvo.GRPC.DGS.FieldTypeEnum.Int32Type, Value = "1" }).ResponseAsync,
        };
        Bounded.Until(() => SceneWork() > queued, ServiceContainerTests.TestTimeout, "The call's scene work reaching the main-thread queue");
        var before = Log.Lines.Count;
        Destroy(manager);
        var error = await Assert.ThrowsAsync<RpcException>(() => call);
        await manager.ShutdownCompletion.WaitAsync(ServiceContainerTests.TestTimeout);
        return (manager, error, before);
    }

    [Fact]
    public async Task Destroy_ShutdownThatFails_EndsInTimeWithoutTheSuccessLine()
    {
        var manager = NewManager();
        Engine.Frame();
        PumpUntil(() => Log.Infos().Any(l => l.Contains("is discovering ZUD", StringComparison.Ordinal)), "The registration loop's first attempt");
        ServiceManager.Server!.ShutdownGracePeriod = TimeSpan.FromMilliseconds(300);

        // A handler that never returns keeps the registration loop from ending.
        using var release = new ManualResetEventSlim();
        manager.OnRegistrationChanged += (_, _) => release.Wait(ServiceContainerTests.TestTimeout);
        try
        {
            Destroy(manager);
            await manager.ShutdownCompletion.WaitAsync(ServiceContainerTests.TestTimeout);
        }
        finally
        {
            release.Set();
        }

        Assert.Null(ServiceManager.Server);
        Assert.Contains(Log.Errors(), l => l.StartsWith("Failed in ShutdownAsync. Error: ", StringComparison.Ordinal));
        Assert.Contains("Shutdown of Kelvo.VornaSDK services failed.", Log.Errors());
        Assert.DoesNotContain("Shutdown of Kelvo.VornaSDK services completed successfully.", Log.Infos());
        Assert.DoesNotContain("ServiceContainer.ShutdownAsync successfully completed.", Log.Infos());
    }

    [Fact]
    public async Task ClosedHost_FailsQueuedWorkWithoutRunningIt_AndKeepsQueuedLogLines()
    {
        var host = ServiceManager.RecreateDispatcherHost();
        var ran = false;
        var work = await Task.Run(() =>
        {
            VornaThread.Log!.Warning("posted before closing");
            return (Action: VornaThread.Invoke(() => ran = true), Function: VornaThread.Invoke(() => 42));
        });

        ServiceManager.VornaThreadImp.FailPendingWork();
        host.Close();

        var error = await Assert.ThrowsAsync<VornaThread.StoppedException>(() => work.Action);
        Assert.Equal(ServiceManager.VornaThreadImp.ClosedReason, error.Message);
        await Assert.ThrowsAsync<VornaThread.StoppedException>(() => work.Function);
        Assert.False(ran);
        Assert.True(Log.Contains(LogLevel.Warning, "posted before closing"));
    }

    [Fact]
    public async Task RunZud_RegistersTheDeviceOnTheInProcessServer_AndStopsOnce()
    {
        var shared = ConfigLoader.Instance.Discovery;
        var savedDiscoveryPort = shared.DiscoveryPort;
        try
        {
            var manager = NewManagerWithLoopbackZud();

            // The running attempt keeps asking the port it started with; a pause and resume begins a new loop.
            Engine.Frame();
            await PumpUntil(Task.WhenAll(manager.RequestPause(), manager.RequestResume()));

            PumpUntil(() => manager.Zud!.RegistrationServer!.Service.Components.Any(c => c.Port == ServiceManager.Server!.Port), "The device's registration");
            manager.RunZUD = false;
            PumpUntil(() => Log.Contains(LogLevel.Info, "ZUD stopped."), "The registration server's stop");

            Assert.Single(Log.Infos(), "Starting ZUD...");
            Assert.Single(Log.Infos(), "Stopping ZUD...");
            Destroy(manager);
        }
        finally
        {
            shared.DiscoveryPort = savedDiscoveryPort;
        }
    }

    // A manager with an in-process registration server on the loopback, its services restarted once, and its
    // record listed by that server; with the server's registry and the device's port.
    private async Task<(ServiceManager Manager, ComponentRegistrationService Registry, int Port)> StartRegisteredWithLoopbackZudAsync()
    {
        var manager = NewManagerWithLoopbackZud();
        await PumpUntil(Task.WhenAll(manager.RequestPause(), manager.RequestResume()));
        var registry = manager.Zud!.RegistrationServer!.Service;
        PumpUntil(() => registry.Components.Any(c => c.Port == ServiceManager.Server!.Port), "The device's registration");
        return (manager, registry, ServiceManager.Server!.Port);
    }

    [Fact]
    public async Task Destroy_WithInProcessZud_UnpublishesTheDeviceBeforeTheZudStops()
    {
        var shared = ConfigLoader.Instance.Discovery;
        var savedDiscoveryPort = shared.DiscoveryPort;
        try
        {
            var (manager, registry, port) = await StartRegisteredWithLoopbackZudAsync();

            // Whether the device's record was still registered when the registration server's stop began. Read from
            // the registry itself at that moment: the removal's event comes a moment after the record has left the
            // registry, so a record gone just before the stop could otherwise look as if the stop took it.
            bool? recordGoneAtStop = null;
            void OnLine(LogLevel level, string text)
            {
                if (text == "Stopping ZUD...")
                {
                    recordGoneAtStop ??= !registry.Components.Any(c => c.Port == port);
                }
            }

            EngineLog.MessageLogged += OnLine;

            Destroy(manager);
            await Bounded.WaitAsync(manager.ShutdownCompletion, ServiceContainerTests.TestTimeout, "The service host's shutdown");
            EngineLog.MessageLogged -= OnLine;

            var lines = Log.Infos().ToList();
            var containerDone = lines.IndexOf("ServiceContainer.ShutdownAsync successfully completed.");
            var zudStopping = lines.IndexOf("Stopping ZUD...");
            Assert.True(containerDone >= 0 && containerDone < zudStopping && zudStopping < lines.IndexOf("ZUD stopped."), string.Join("\n", lines));
            Assert.Equal("Shutdown of Kelvo.VornaSDK services completed successfully.", lines.Last(l => l.StartsWith("Shutdown of", StringComparison.Ordinal)));
            Assert.True(recordGoneAtStop, "The device's record left only with the registration server's stop.");
        }
        finally
        {
            shared.DiscoveryPort = savedDiscoveryPort;
        }
    }

    [Fact]
    public async Task Destroy_WithInProcessZud_WaitsForARemovalEventHeldBackBeforeTheZudStops()
    {
        var shared = ConfigLoader.Instance.Discovery;
        var savedDiscoveryPort = shared.DiscoveryPort;
        try
        {
            var (manager, registry, port) = await StartRegisteredWithLoopbackZudAsync();

            // Subscribed before the shutdown's own watch, so this handler holds the removal back from it: until the
            // container has stopped (when a stop that does not wait would begin at once) and for a while after, well
            // inside the time the shutdown waits for the removal. The registration server's stop may begin only once
            // the removal has been announced to everyone.
            using var containerDone = new ManualResetEventSlim();
            using var zudStopping = new ManualResetEventSlim();
            var released = false;
            bool? releasedAtStop = null;
            var held = 0;
            void OnLine(LogLevel level, string text)
            {
                if (text == "ServiceContainer.ShutdownAsync successfully completed.")
                {
                    containerDone.Set();
                }
                else if (text == "Stopping ZUD...")
                {
                    releasedAtStop ??= Volatile.Read(ref released);
                    zudStopping.Set();
                }
            }

            void HoldRemoval(object? sender, ComponentChangedEventArgs e)
            {
                if (e.Type != Kelvo.GRPC.ZUD.ComponentChangedType.ComponentRemoved || !e.Components.Any(c => c.Port == port))
                {
                    return;
                }

                held++;
                containerDone.Wait(ServiceContainerTests.TestTimeout);
                zudStopping.Wait(TimeSpan.FromMilliseconds(ServiceManager.UnpublishWaitMilliseconds / 2));
                Volatile.Write(ref released, true);
            }

            EngineLog.MessageLogged += OnLine;
            registry.CollectionChanged += HoldRemoval;

            Destroy(manager);
            await Bounded.WaitAsync(manager.ShutdownCompletion, ServiceContainerTests.TestTimeout, "The service host's shutdown");
            EngineLog.MessageLogged -= OnLine;
            registry.CollectionChanged -= HoldRemoval;

            Assert.Equal(1, held);
            Assert.True(containerDone.IsSet);
            Assert.True(releasedAtStop, "The registration server's stop began before the device's removal had been announced.");
            Assert.Equal("Shutdown of Kelvo.VornaSDK services completed successfully.", Log.Infos().Last(l => l.StartsWith("Shutdown of", StringComparison.Ordinal)));
        }
        finally
        {
            shared.DiscoveryPort = savedDiscoveryPort;
        }
    }

    [Fact]
    public async Task Destroy_WhileTheZudProbes_EndsTheStartBeforeTheLastLine()
    {
        var shared = ConfigLoader.Instance.Discovery;
        var savedDiscoveryPort = shared.DiscoveryPort;
        try
        {
            // Nobody answers the probe on this port: left alone, the start would wait out the probe's time-out.
            shared.DiscoveryPort = LoopbackZud.SilentUdpPort();
            var manager = NewManager();
            manager.ZudOptions = new ZudOptions
            {
                Discovery = new DiscoveryOptions { TargetAddresses = LoopbackZud.Targets },
                Registration = new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0 },
            };
            manager.RunZUD = true;
            PumpUntil(() => manager.Zud?.DiscoveryServer is not null, "The in-process registration server's discovery server");
            var zud = manager.Zud!;

            Destroy(manager);
            await Bounded.WaitAsync(manager.ShutdownCompletion, ServiceContainerTests.TestTimeout, "The service host's shutdown");

            Assert.True(manager.ZudStart.IsCompleted, "The registration server's start outlived the shutdown.");
            Assert.Null(zud.DiscoveryServer!.LocalEndPoint);
            var lines = Log.Infos().ToList();
            Assert.DoesNotContain("ZUD started.", lines);
            Assert.True(lines.IndexOf("ZUD stopped.") < lines.IndexOf("Shutdown of Kelvo.VornaSDK services completed successfully."), string.Join("\n", lines));
            Assert.Empty(Log.Errors());
        }
        finally
        {
            shared.DiscoveryPort = savedDiscoveryPort;
        }
    }

    // A manager hosting its own registration and discovery servers on loopback, started and found by the manager.
    // Port 0 everywhere: the in-process discovery server takes a free port and skips its probe; the caller restores
    // the shared discovery port. The registration server's keep-alive clock stands still, so the device's record
    // stays until its call ends however slowly a loaded machine answers.
    private ServiceManager NewManagerWithLoopbackZud()
    {
        ConfigLoader.Instance.Discovery.DiscoveryPort = 0;
        var manager = NewManager();
        manager.ZudOptions = new ZudOptions
        {
            Discovery = new DiscoveryOptions { TargetAddresses = LoopbackZud.Targets },
            Registration = new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0, Clock = new ManualTimeProvider() },
        };
        manager.RunZUD = true;
        Engine.Frame();
        PumpUntil(() => Log.Contains(LogLevel.Info, "ZUD started."), "The registration server's start");
        manager.DiscoveryPort = manager.Zud!.DiscoveryServer!.Port;
        return manager;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);

        // Destruction does not wait for the services to stop; the next test must not see this one's shutdown.
        Bounded.Wait(Task.WhenAll(_managers.Select(m => m.ShutdownCompletion)), ServiceContainerTests.TestTimeout, "The service managers' shutdown");
    }

    private ServiceManager NewManager()
    {
        var manager = new SceneObject("Services", typeof(VornaService)).AddComponent<ServiceManager>();
        _managers.Add(manager);
        manager.ServiceAddress = IPAddress.Loopback;
        manager.DiscoveryTargetAddresses = LoopbackZud.Targets;
        manager.DiscoveryPort = LoopbackZud.SilentUdpPort();
        return manager;
    }

    private static void Destroy(ServiceManager manager) => EngineObject.DestroyImmediate(manager.sceneObject);

    // Frames keep the dispatcher draining while work finishes on pool threads.
    private void PumpUntil(Func<bool> done, string what) => Bounded.Until(
        () =>
        {
            Engine.Frame();
            return done();
        },
        ServiceContainerTests.TestTimeout,
        what);

    private async Task PumpUntil(Task task)
    {
        PumpUntil(() => task.IsCompleted, "A pause or resume link");
        await task;
    }
}
