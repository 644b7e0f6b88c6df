/*
 * Checks assorted SDK extension helpers: endpoint text, exact stream reads, minimum search,
 * in-place reversal, scene paths and waiting on tasks. Some of them report problems on the console
 * instead of throwing, so the class swaps both console writers for captured ones before each test
 * and puts them back afterwards. The console is shared by the whole process, which makes that
 * restoring step essential for other tests.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;
using ComponentDescriptor = Kelvo.GRPC.ZUD.ComponentDescriptor;

namespace Kelvo.Foundation.Tests.Utilities;

[Collection(ProcessWideState.Name)]
public sealed class SdkHelpersTests : IDisposable
{
    /// <summary>
    /// The writers that were active before the test, kept so that Dispose can restore them.
    /// </summary>
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _capturedOut = new();
    private readonly StringWriter _capturedError = new();

    public SdkHelpersTests()
    {
        Console.SetOut(_capturedOut);
        Console.SetError(_capturedError);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
    }

    /// <summary>A stream that hands out at most three bytes per read, as a socket may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Limits the request, not the data, so a caller that ignores the returned count ends up
        /// with an incomplete buffer.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));
    }

    [Fact]
    public void GetEndpoint_GivesAddressColonPort()
    {
        Assert.Equal("192.168.1.20:1502", new ComponentDescriptor { Ip = "192.168.1.20", Port = 1502 }.GetEndpoint());
    }

    [Fact]
    public void ReadExact_GathersPartialReadsUntilTheCount()
    {
        var buffer = new byte[16];

        // Sixteen bytes at three per read take six reads, the last of one byte, and each must land
        // behind the previous one.
        Assert.True(new TrickleStream(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray()).ReadExact(buffer, 16));
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)i), buffer);
        Assert.Empty(_capturedError.ToString());
    }

    [Fact]
    public void ReadExact_StreamEndingEarly_WritesTheLineToStandardErrorAndAnswersFalse()
    {
        // Reads of 3, 3, 3 and 1 use up the ten bytes; the next returns 0, which ends the loop
        // with false instead of an exception.
        Assert.False(new TrickleStream(new byte[10]).ReadExact(new byte[16], 16));
        Assert.Equal("Failed in ReadExact(16). Error: stream read 0 bytes." + Environment.NewLine, _capturedError.ToString());
    }

    [Fact]
    public void ReadExact_CountBeyondTheBuffer_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new MemoryStream(new byte[8]).ReadExact(new byte[4], 8));
    }

    [Fact]
    public void ArgMin_TakesTheFirstOfEqualMinima()
    {
        var items = new[] { ("a", 3.0), ("b", 1.0), ("c", 1.0) };

        // "b" and "c" tie at 1.0, and the earlier one is kept.
        Assert.Equal("b", items.ArgMin(i => i.Item2).Item1);
        Assert.Null(Array.Empty<string>().ArgMin(_ => 0));
        // A key of double.MaxValue never counts as a minimum, so the result is null even though
        // the array has an item.
        Assert.Null(new[] { "huge" }.ArgMin(_ => double.MaxValue));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 3, 2, 1 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 1 }, new[] { 1 })]
    public void EfficientReverse_ReversesInPlace(int[] values, int[] expected)
    {
        // The cases cover odd, even and single lengths; in an odd one the middle item stays in
        // place.
        values.EfficientReverse();

        Assert.Equal(expected, values);
        Assert.Empty(_capturedOut.ToString());
    }

    [Fact]
    public void EfficientReverse_Empty_WritesNothingToReverse()
    {
        Array.Empty<int>().EfficientReverse();

        Assert.Equal("Nothing to reverse" + Environment.NewLine, _capturedOut.ToString());
    }

    [Fact]
    public void GetRelativePath_NamesTheObjectsBelowTheTopLevel()
    {
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        var hand = new SceneObject("Hand");
        arm.transform.SetParent(root.transform);
        hand.transform.SetParent(arm.transform);

        Assert.Equal("/Root/Arm/Hand", hand.GetRelativePath());
        // The given ancestor is left out of the path, which begins with the object just below it.
        Assert.Equal("/Arm/Hand", hand.GetRelativePath(root));
        Assert.Equal("/Hand", hand.GetRelativePath(arm));

        // Not an ancestor: the walk stops at the root.
        Assert.Equal("/Root/Arm/Hand", hand.GetRelativePath(new SceneObject("Elsewhere")));
    }

    [Fact]
    public void WaitUntilCompleted_HoldsOnceTheTaskCompletesInAnyWay()
    {
        var success = new TaskCompletionSource();
        var failure = new TaskCompletionSource();
        var cancel = new TaskCompletionSource();
        // All three waits are created while their tasks are still pending, so the change in
        // keepWaiting can be observed.
        var waits = new[] { success, failure, cancel }.Select(s => s.Task.WaitUntilCompleted()).ToArray();
        Assert.All(waits, w => Assert.True(w.keepWaiting));

        success.SetResult();
        failure.SetException(new InvalidOperationException());
        cancel.SetCanceled();

        // Failure and cancellation end the wait just as success does, and reading the flag does
        // not rethrow the task's exception.
        Assert.All(waits, w => Assert.False(w.keepWaiting));
    }
}
