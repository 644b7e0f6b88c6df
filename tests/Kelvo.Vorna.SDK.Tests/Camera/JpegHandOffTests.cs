/*
 * Checks the queue that encodes textures to JPEG away from the posting thread and hands the bytes
 * to a callback. Textures go in through Post, wait in a bounded line, and come back through Rent
 * once their frame is done. Both tests await Drained before reading results, since the callbacks
 * run on other threads.
 */
using Kelvo.Engine;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

public sealed class JpegHandOffTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Post_EncodesOffThePostingThreadInOrder_BoundsWhatWaits_AndGivesTheTexturesBack()
    {
        var encoder = new JpegHandOff();
        using var hold = new ManualResetEventSlim();
        var delivered = new List<(int Index, bool Inline, int Bytes)>();
        var poster = Environment.CurrentManagedThreadId;
        var posting = true;
        var posted = new List<Texture2D>();
        // The callbacks block on hold, so no slot is freed while posting and the loop ends after
        // exactly MaxInFlight posts.
        for (var i = 0; encoder.HasRoom; i++)
        {
            // The closure needs its own copy: a for loop's variable is shared by its iterations.
            var index = i;
            var texture = new Texture2D(16, 8);
            posted.Add(texture);
            encoder.Post(texture, 50, jpg =>
            {
                // Inside Post on the posting thread means the encode ran inline. A pool thread may later
                // be the same thread as the poster's, once the test has let go of it, and that is fine.
                var inline = Volatile.Read(ref posting) && Environment.CurrentManagedThreadId == poster;
                Assert.True(hold.Wait(Bound), "the test never let the encodes go");
                lock (delivered)
                {
                    delivered.Add((index, inline, jpg.Length));
                }
            }, e => Assert.Fail(e.Message));
        }

        Volatile.Write(ref posting, false);
        Assert.Equal(JpegHandOff.MaxInFlight, posted.Count);
        // Nothing has finished yet, so there is no texture to give back.
        Assert.Null(encoder.Rent());
        hold.Set();
        await encoder.Drained.WaitAsync(Bound);

        Assert.Equal(Enumerable.Range(0, posted.Count), delivered.Select(d => d.Index));
        Assert.All(delivered, d => Assert.False(d.Inline, "an encode ran inside Post on the posting thread"));
        Assert.All(delivered, d => Assert.True(d.Bytes > 2));
        Assert.True(encoder.HasRoom);
        var back = Enumerable.Range(0, posted.Count).Select(_ => encoder.Rent()).ToList();
        // Compared as sets: the same textures must return, in whatever order.
        Assert.Equal(posted.ToHashSet(), back.ToHashSet()!);
    }

    [Fact]
    public async Task Post_AFailedHandOnIsReported_AndTheNextFrameStillGoes()
    {
        var encoder = new JpegHandOff();
        var failures = new List<string>();
        var delivered = 0;
        // The throwing callback must reach its own error handler without stopping the post behind
        // it.
        encoder.Post(new Texture2D(4, 4), 50, _ => throw new InvalidOperationException("queue gone"), e => failures.Add(e.Message));
        encoder.Post(new Texture2D(4, 4), 50, _ => Interlocked.Increment(ref delivered), e => failures.Add(e.Message));

        await encoder.Drained.WaitAsync(Bound);
        Assert.Equal(["queue gone"], failures);
        Assert.Equal(1, delivered);
        Assert.NotNull(encoder.Rent());
    }
}
