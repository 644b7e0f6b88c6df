/*
 * Drives a small servant through the Set, Get and LogError extensions and checks the replies and
 * the lines they log. The servant passes itself, and the log text names its type and the calling
 * member. It never sees the dispatcher: lines reach Recorded through the sink that constructing
 * TestDispatcher installs. Only the test with a queued write needs a tick to finish its reply.
 */
using Kelvo.Core;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Logging;

[Collection(ProcessWideState.Name)]
public sealed class RequestLoggingTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so every test starts with an empty recording and
    /// the constructing thread as main thread.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();

    /// <summary>A servant shaped like the device services' ones: each remote call passes itself as the caller.</summary>
    private sealed class CameraServiceAdapter : IAdapter
    {
        public bool LogRequests { get; set; }

        public bool AutoFocus { get; private set; }

        public Task<Empty> SetAutoFocus(BoolMessage request) => this.Set(request, () => AutoFocus = request.Value);

        /// <summary>
        /// The write is handed over as a task that may still be running; the reply waits for it.
        /// </summary>
        public Task<Empty> SetAutoFocusLater(BoolMessage request, Task write) => this.Set(request, write);

        public Task<BoolMessage> GetAutoFocus(Empty request) => this.Get(request, () => new BoolMessage { Value = AutoFocus });
    }

    [Fact]
    public async Task Set_WithLoggingOff_RunsTheActionAndAnswersEmptyWithoutALine()
    {
        var servant = new CameraServiceAdapter();

        var reply = await servant.SetAutoFocus(new BoolMessage { Value = true });

        Assert.Equal(new Empty(), reply);
        Assert.True(servant.AutoFocus);
        Assert.Empty(_dispatcher.Recorded.Lines);
    }

    [Fact]
    public async Task Set_WithLoggingOn_WritesServantCallAndRequestText()
    {
        var servant = new CameraServiceAdapter { LogRequests = true };
        var request = new BoolMessage { Value = true };

        await servant.SetAutoFocus(request);
        await servant.GetAutoFocus(new Empty());

        // Get logs under the same switch as Set, and an Empty request prints as { }.
        Assert.Equal(
            [("Info", "CameraServiceAdapter.SetAutoFocus received " + request), ("Info", "CameraServiceAdapter.GetAutoFocus received { }")],
            _dispatcher.Recorded.Lines);
        Assert.StartsWith("CameraServiceAdapter.SetAutoFocus received {", _dispatcher.Recorded.Lines[0].Text);
    }

    [Fact]
    public void LogError_WritesEvenWithLoggingOff()
    {
        var servant = new CameraServiceAdapter();

        // The placeholder in the message must come out as written, and LogRequests, false by
        // default, must not silence errors.
        servant.LogError(new Empty(), "no camera {0}", "SetExposureBias");

        Assert.Equal([("Error", "CameraServiceAdapter.SetExposureBias failed processing received { }. Error: no camera {0}")], _dispatcher.Recorded.Lines);
    }

    [Fact]
    public void LogError_OfAHugeRequest_QuotesAShortPrefixOfItsText()
    {
        var servant = new CameraServiceAdapter();

        servant.LogError(new StringMessage { Value = new string('n', 70_000) }, "No object has the id 7", "Instantiate");

        // The request text runs to over 70,000 characters, yet the line keeps its start and the
        // error text and stays below 400.
        var line = Assert.Single(_dispatcher.Recorded.Lines).Text;
        Assert.StartsWith("CameraServiceAdapter.Instantiate failed processing received { \"Value\": \"nnn", line, StringComparison.Ordinal);
        Assert.EndsWith(" characters). Error: No object has the id 7", line, StringComparison.Ordinal);
        Assert.True(line.Length < 400);
    }

    [Fact]
    public async Task Set_WithFaultedTask_EndsWithThatError()
    {
        var servant = new CameraServiceAdapter();
        var write = Task.FromException(new InvalidOperationException("write failed"));

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => servant.SetAutoFocusLater(new BoolMessage(), write));

        Assert.Equal("write failed", error.Message);
    }

    [Fact]
    public async Task Set_WithTask_AnswersOnceTheMainThreadWriteHasRun()
    {
        var servant = new CameraServiceAdapter();
        // Invoked from a worker, the write waits in the dispatcher's queue until Frame drains it,
        // which is why the reply is still open below.
        var write = TestDispatcher.OnWorker(() => VornaThread.Invoke(() => { }));
        var reply = servant.SetAutoFocusLater(new BoolMessage(), write);
        Assert.False(reply.IsCompleted);

        _dispatcher.Frame();

        Assert.Equal(new Empty(), await reply);
    }

    [Fact]
    public void SetAndGet_ErrorOfTheWork_LeavesBeforeAnyTask()
    {
        var servant = new CameraServiceAdapter();

        Task? set = null;
        Task? get = null;

        // The variables stay null because the call itself throws before it returns a task; a
        // faulted task would have been assigned.
        Assert.Throws<InvalidOperationException>(() => { set = servant.Set(new Empty(), () => throw new InvalidOperationException()); });
        Assert.Throws<InvalidOperationException>(() => { get = servant.Get<int>(new Empty(), () => throw new InvalidOperationException()); });
        Assert.Null(set);
        Assert.Null(get);
    }

    [Fact]
    public void GetHashCode_NullStartsOver()
    {
        object? none = null;

        // The fold starts at 17 and takes hash * 23 + item hash for each item; a null sets it back
        // to 17. So 5, null, 7 gives 17 * 23 + 7 = 398, and the 5 leaves no trace.
        Assert.Equal(17, none.GetHashCode(Array.Empty<object>()));
        Assert.Equal((17 * 23) + 7.GetHashCode(), none.GetHashCode(5, null, 7));
        Assert.Equal(none.GetHashCode(null, 7), none.GetHashCode(5, null, 7));
        Assert.NotEqual(none.GetHashCode(1, 2), none.GetHashCode(2, 1));
    }
}
