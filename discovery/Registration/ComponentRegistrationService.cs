using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Diagnostics;
using Kelvo.Discovery.Internal;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>The registry of live components, served as <c>Kelvo.RegistrationService</c>.</summary>
/// <remarks>
/// Handlers run on gRPC threads, any number at once. <see cref="Add"/> and <see cref="Remove"/> are serialised
/// by one lock, under which <see cref="CollectionChanged"/> is raised; readers take no lock.
/// </remarks>
public class ComponentRegistrationService : RegistrationService.RegistrationServiceBase, IDisposable
{
    /// <summary>How long a keep-alive answer may take once a query is written.</summary>
    internal static readonly TimeSpan ReadWindow = TimeSpan.FromMilliseconds(100);

    /// <summary>The pause between an answer and the next query.</summary>
    internal static readonly TimeSpan QueryInterval = TimeSpan.FromMilliseconds(3000);

    /// <summary>
    /// How many changes may wait for one listener. A listener that falls this far behind is dropped (it can
    /// listen again and start from the current state) instead of letting its queue grow without bound.
    /// </summary>
    internal const int ListenerQueueCapacity = 1024;

    private const string ServiceName = nameof(ComponentRegistrationService);

    private readonly CancellationTokenSource _cancellationTokenSource = new();

    // Set once this server's own stop, or the stop of the host that runs it, has begun: calls that end from then on
    // end with that stop, which is no failure of theirs, and write nothing but their removal.
    private volatile bool _ending;
    private readonly ConcurrentDictionary<string, ComponentDescriptor> _componentById = new();
    private readonly Lock _writeLock = new();
    private ComponentChangedEventHandler? _collectionChanged;

    // A peer that keeps sending bad records gets one line per reason, then a count. The gate runs on the service's
    // clock, and a timer on that clock ends quiet reasons, so a count comes when no further refusal does.
    private TimeProvider _clock = TimeProvider.System;
    private FailureGate _refusals = new();
    private ITimer? _refusalSweep;

    /// <summary>Makes an empty registry.</summary>
    public ComponentRegistrationService()
    {
    }

    /// <summary>Finalises the service by stopping it.</summary>
    ~ComponentRegistrationService()
    {
        Stop();
    }

    /// <summary>Raised by <see cref="CheckIsAlive"/>.</summary>
    public event EventHandler? CheckComponentsAlive;

    /// <summary>Raised under the write lock after records were added or removed; handlers must not block.</summary>
    public virtual event ComponentChangedEventHandler CollectionChanged
    {
        add
        {
            ComponentChangedEventHandler? current, next;
            do
            {
                current = Volatile.Read(ref _collectionChanged);
                next = (ComponentChangedEventHandler?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref _collectionChanged, next, current) != current);
        }

        remove
        {
            ComponentChangedEventHandler? current, next;
            do
            {
                current = Volatile.Read(ref _collectionChanged);
                next = (ComponentChangedEventHandler?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref _collectionChanged, next, current) != current);
        }
    }

    /// <summary>A snapshot of the registered records.</summary>
    public virtual IEnumerable<ComponentDescriptor> Components => _componentById.Values;

    internal ILineSink Lines { get; set; } = ConsoleLineSink.Instance;

    /// <summary>
    /// The clock of the answer window, of the pause between queries and of the refusal counts; the system's unless a
    /// test sets its own. Set before the service serves.
    /// </summary>
    internal TimeProvider Clock
    {
        get => _clock;
        set
        {
            _clock = value;
            _refusals = new FailureGate(value);
        }
    }

    /// <inheritdoc />
    public override async Task ListenToComponents(Empty request, IServerStreamWriter<ComponentsChanged> responseStream, ServerCallContext context)
    {
        var queue = Channel.CreateBounded<ComponentChangedEventArgs>(
            new BoundedChannelOptions(ListenerQueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        ComponentChangedEventHandler handler = (_, e) =>
        {
            if (!queue.Writer.TryWrite(e))
            {
                queue.Writer.TryComplete(new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture,
                    "The listener fell more than {0} changes behind.",
                    ListenerQueueCapacity)));
            }
        };

        // Snapshot and subscription under the write lock: every change reaches this listener exactly once.
        lock (_writeLock)
        {
            if (!_componentById.IsEmpty)
            {
                queue.Writer.TryWrite(new ComponentChangedEventArgs(ComponentChangedType.ComponentCurrentState, [.. _componentById.Values]));
            }

            CollectionChanged += handler;
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancellationTokenSource.Token, context.CancellationToken);
        try
        {
            while (true)
            {
                var change = await queue.Reader.ReadAsync(linked.Token).ConfigureAwait(false);
                var message = new ComponentsChanged { Type = change.Type };

                // Copies, so a battery refresh cannot change a record while it is being serialised.
                message.Components.AddRange(change.Components.Select(c => c.Clone()));
                try
                {
                    await responseStream.WriteAsync(message).ConfigureAwait(false);
                }
                catch (Exception) when (_ending || linked.IsCancellationRequested)
                {
                    // The listener left, or the stop ended the call, while the change was on its way: a cancellation.
                    throw new OperationCanceledException(linked.Token);
                }
                catch (Exception e)
                {
                    WriteFailure("ListenToComponents", e);
                    break;
                }
            }
        }
        catch (Exception) when (_ending)
        {
        }
        catch (OperationCanceledException e)
        {
            Lines.WriteErrorLine("Error: " + e.Message + " (listen to componenet)");
        }
        catch (ChannelClosedException e)
        {
            WriteFailure("ListenToComponents", e.InnerException ?? e);
        }
        catch (Exception e)
        {
            WriteFailure("ListenToComponents", e);
        }
        finally
        {
            CollectionChanged -= handler;
        }
    }

    /// <inheritdoc />
    public override Task<ComponentList> GetComponents(Empty request, ServerCallContext context)
    {
        var list = new ComponentList();
        list.Components.AddRange(_componentById.Values.Select(c => c.Clone()));
        return Task.FromResult(list);
    }

    /// <inheritdoc />
    public override async Task Register(IAsyncStreamReader<ComponentList> requestStream, IServerStreamWriter<IsAliveQuery> responseStream, ServerCallContext context)
    {
        ComponentList? latest = null;
        RecordFault? refusal = null;
        var code = StatusCode.InvalidArgument;
        using var outer = CancellationTokenSource.CreateLinkedTokenSource(_cancellationTokenSource.Token, context.CancellationToken);
        try
        {
            await responseStream.WriteAsync(new IsAliveQuery()).ConfigureAwait(false);
            while (await ReadWithinWindowAsync(requestStream, Clock, outer.Token).ConfigureAwait(false))
            {
                // A record nobody can reach or name is refused before it is stored or relayed; the call ends.
                refusal = ComponentRecordLimits.Fault(requestStream.Current);
                if (refusal is not null)
                {
                    break;
                }

                // Kept and relayed to every listener: a field the schema does not know goes no further.
                latest = KnownFields.Only(requestStream.Current);
                Add(latest);
                await Task.Delay(QueryInterval, Clock, outer.Token).ConfigureAwait(false);
                await responseStream.WriteAsync(new IsAliveQuery()).ConfigureAwait(false);
            }
        }
        catch (Exception) when (_ending)
        {
        }
        catch (Exception e) when (e is OperationCanceledException || outer.IsCancellationRequested)
        {
            // A write the leaving peer cut short ends the call as its cancellation does.
            if (latest is { Components.Count: > 0 })
            {
                var first = latest.Components[0];
                Lines.WriteErrorLine(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "Keep Alive Client Disconnect: {0}:{1}, id: {2} ({3}:{4} ",
                        first.Type,
                        first.Name,
                        first.Id,
                        first.Ip,
                        first.Port)
                    + string.Format(CultureInfo.InvariantCulture, "on platform: {0})", first.Platform));
            }

            Lines.WriteErrorLine("Error: " + (e as OperationCanceledException ?? new OperationCanceledException(outer.Token)).Message + " (keep alive)");
        }
        catch (Exception e) when (Unreadable(e) is { } unreadable)
        {
            refusal = unreadable;
            code = e is RpcException rpc ? rpc.StatusCode : StatusCode.InvalidArgument;
        }
        catch (Exception e)
        {
            WriteFailure("Register", e);
        }
        finally
        {
            if (latest is not null)
            {
                Remove(latest);
            }
        }

        if (refusal is not null)
        {
            // Counted per kind of fault, so a peer's next, different fault is still said.
            ReportRefusal(
                nameof(Register) + ": " + refusal.Reason,
                "ComponentRegistrationService refused a registration from " + LogText.Quote(context.Peer) + ": " + refusal.Text);
            throw new RpcException(new Status(code, refusal.Text));
        }
    }

    // A message the transport or the parser cannot read is the peer's fault, not the server's: a refusal, no stack trace.
    private static RecordFault? Unreadable(Exception e)
    {
        var why = e switch
        {
            InvalidProtocolBufferException => e.Message,
            RpcException { StatusCode: StatusCode.ResourceExhausted } rpc => rpc.Status.Detail,
            _ => null,
        };

        // The parser's and the transport's own fixed texts: a peer cannot mint a new one per message.
        why = LogText.Quote(why, 256);
        return why.Length == 0 ? null : new RecordFault("unreadable: " + why, "the registration message cannot be read: " + why);
    }

    /// <summary>Registers the records not yet known and refreshes the battery level of the others.</summary>
    /// <remarks>Any thread; raises <see cref="CollectionChanged"/> once with every added record.</remarks>
    public virtual void Add(ComponentList list)
    {
        if (list is null || list.Components.Count == 0)
        {
            Lines.WriteErrorLine("Failed in ComponentRegistrationService.Add(). No items were added.");
            return;
        }

        lock (_writeLock)
        {
            var added = new List<ComponentDescriptor>();
            foreach (var component in list.Components)
            {
                if (ComponentRecordLimits.Fault(component) is { } fault)
                {
                    ReportRefusal(nameof(Add) + ": " + fault.Reason, "Failed in ComponentRegistrationService.Add(). Refused " + fault.Text);
                    continue;
                }

                var key = component.GetUniqueId();
                if (_componentById.TryGetValue(key, out var registered))
                {
                    registered.BatteryLevel = component.BatteryLevel;
                }
                else if (_componentById.TryAdd(key, component))
                {
                    added.Add(component);
                    Lines.WriteLine("ComponentRegistrationService: new componenet - " + component.ToLongString());
                }
                else
                {
                    Lines.WriteErrorLine("Error, new item cannot be added in registration for some unknown reason");
                }
            }

            if (added.Count > 0)
            {
                RaiseCollectionChanged(new ComponentChangedEventArgs(ComponentChangedType.ComponentAdded, added));
            }
        }
    }

    /// <summary>Removes the records with the keys of the list's records, whatever their other fields now hold.</summary>
    /// <remarks>Any thread; raises <see cref="CollectionChanged"/> once with every removed record as stored.</remarks>
    public virtual void Remove(ComponentList list)
    {
        if (list is null || list.Components.Count == 0)
        {
            Lines.WriteErrorLine("Failed in ComponentRegistrationService.Remove. No items were removed.");
            return;
        }

        lock (_writeLock)
        {
            var removed = new List<ComponentDescriptor>();
            foreach (var component in list.Components)
            {
                var key = component.GetUniqueId();

                // By key alone: a record whose battery level changed since it was reported is still the same component.
                if (_componentById.TryRemove(key, out var registered))
                {
                    removed.Add(registered);
                    Lines.WriteLine("ComponentRegistrationService: componenet REMOVED: " + component.ToLongString());
                }
                else
                {
                    Lines.WriteErrorLine("Failed in ComponentRegistrationService.Remove(" + key + ") Component could not be found: " + component.ToLongString());
                }
            }

            if (removed.Count > 0)
            {
                RaiseCollectionChanged(new ComponentChangedEventArgs(ComponentChangedType.ComponentRemoved, removed));
            }
        }
    }

    /// <summary>Raises <see cref="CheckComponentsAlive"/>.</summary>
    public void CheckIsAlive() => CheckComponentsAlive?.Invoke(this, EventArgs.Empty);

    /// <summary>Stops the service: every open call ends.</summary>
    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>The stop of this server, or of the host that runs it, has begun: calls ending from now on are that stop.</summary>
    /// <remarks>Any thread. Records still leave the registry as their calls end; only the failure lines are left out.</remarks>
    internal void BeginStop() => _ending = true;

    internal void Stop()
    {
        _ending = true;
        Interlocked.Exchange(ref _refusalSweep, null)?.Dispose();
        try
        {
            _cancellationTokenSource.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static async Task<bool> ReadWithinWindowAsync(IAsyncStreamReader<ComponentList> requestStream, TimeProvider clock, CancellationToken outer)
    {
        using var expiry = new CancellationTokenSource(ReadWindow, clock);
        using var window = CancellationTokenSource.CreateLinkedTokenSource(outer, expiry.Token);
        var read = requestStream.MoveNext(window.Token);

        // The wait, not the read, enforces the window, whether or not the transport honours the token.
        try
        {
            return await read.WaitAsync(window.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _ = read.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            throw;
        }
    }

    private void RaiseCollectionChanged(ComponentChangedEventArgs args)
    {
        var handlers = Volatile.Read(ref _collectionChanged);
        if (handlers is null)
        {
            return;
        }

        // One failing subscriber must not keep the change from the others or undo it.
        foreach (var handler in handlers.GetInvocationList().Cast<ComponentChangedEventHandler>())
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                WriteFailure("CollectionChanged", e);
            }
        }
    }

    // The source is a fixed reason, never outside text; the line names the peer and quotes the record.
    private void ReportRefusal(string source, string line)
    {
        _refusals.Report(source, line, Lines.WriteErrorLine);
        if (Volatile.Read(ref _refusalSweep) is null && !_ending)
        {
            // Made at the first refusal and kept until the stop: a registry nobody misleads runs no timer.
            var period = _refusals.QuietPeriod / 2;
            var timer = _clock.CreateTimer(static state => ((FailureGate)state!).Sweep(), _refusals, period, period);
            if (Interlocked.CompareExchange(ref _refusalSweep, timer, null) is not null || _ending)
            {
                timer.Dispose();
            }
        }
    }

    private void WriteFailure(string member, Exception e)
        => Lines.WriteErrorLine("Failed in " + ServiceName + "." + member + ". Error: " + e.Message + ". Stack Trace: " + e.StackTrace);
}
