/*
 * Covers KeyframeCache from a recorded tab-separated line to playable tasks, and back to text. The
 * constructors only split the line or wrap a ready reply or skeleton; ParseTasks then turns a
 * line's payload into tasks once, while ParseJson does so for a text passed in directly. Malformed
 * input is expected to raise FormatException rather than yield partial results.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Playback;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public class KeyframeCacheTests
{
    private const string OnePerson = "{\"people\": [{\"skeleton_id\": \"7\", \"positions\": [1, 2, 3, 4, 5, 6]}]}";

    [Fact]
    public void TextLine_SixFields_ReadsFirstFive()
    {
        // The fields are time, delta time, device name, device address and payload; a sixth is
        // ignored. Tasks stays null until the payload is parsed.
        var keyframe = new KeyframeCache("12.5\t0.25\tquest\t10.0.0.2\t{}\textra");

        Assert.Equal(12.5, keyframe.time);
        Assert.Equal(0.25, keyframe.delta_time);
        Assert.Equal("quest", keyframe.device_name);
        Assert.Equal("10.0.0.2", keyframe.device_ip);
        Assert.Equal("{}", keyframe.json);
        Assert.Null(keyframe.Tasks);
        Assert.Empty(keyframe.ObjectDetectionReplies);
    }

    /// <summary>
    /// The cases are a missing payload field, a time that is not a number and an empty delta time.
    /// </summary>
    [Theory]
    [InlineData("1\t2\tdev\tip")]
    [InlineData("one\t2\tdev\tip\t{}")]
    [InlineData("1\t\tdev\tip\t{}")]
    public void TextLine_Malformed_Throws(string line) =>
        Assert.Throws<FormatException>(() => new KeyframeCache(line));

    [Fact]
    public void SpanLine_NeedsTabAfterPayload()
    {
        var keyframe = new KeyframeCache("1.5\t2.5\tdev\tip\t{}\t".AsSpan());
        Assert.Equal(2.5, keyframe.delta_time);
        Assert.Equal("{}", keyframe.json);

        // The span constructor needs a tab to close the payload, whereas the string constructor
        // also accepts a line that ends with it.
        Assert.Throws<FormatException>(() => new KeyframeCache("1.5\t2.5\tdev\tip\t{}".AsSpan()));
    }

    [Fact]
    public void ParseTasks_OnePerson_YieldsSkeletonAtLineTime()
    {
        var keyframe = new KeyframeCache("12.5\t0\tdev\tip\t" + OnePerson);

        keyframe.ParseTasks(false);

        var task = Assert.IsType<SkeletonTask>(Assert.Single(keyframe.Tasks!));
        Assert.Equal("7", task.Skeleton.Id);
        // The payload carries no time of its own, so the skeleton takes the line's.
        Assert.Equal(12.5, task.Skeleton.CaptureTimestamp);
        Assert.Equal(string.Empty, task.Skeleton.AnchorId);
        // Six coordinates of 4 bytes each make 24 bytes, or two joints; index 1 is the second
        // triple.
        Assert.Equal(24, task.Skeleton.RawPositions!.Length);
        Assert.Equal(new Vector3(4, 5, 6), task.Skeleton.GetPositions<Vector3>()[1]);
        Assert.Same(task.Skeleton, Assert.Single(keyframe.Skeletons));
    }

    [Fact]
    public void ParseJson_TwoPersons_InOrder_LeadingSpaceDoublesFirst()
    {
        const string two = "{\"people\": [{\"skeleton_id\": \"a\", \"positions\": [1, 2, 3]}, {\"skeleton_id\": \"b\", \"positions\": [4, 5, 6]}]}";
        var keyframe = new KeyframeCache(0, null);

        var ids = keyframe.ParseJson(two).Cast<SkeletonTask>().Select(t => t.Skeleton.Id);
        var spaced = keyframe.ParseJson(" " + two).Cast<SkeletonTask>().Select(t => t.Skeleton.Id);

        Assert.Equal(["a", "b"], ids);
        // A single space before the same text makes the first person appear twice; the order is
        // otherwise that of the payload.
        Assert.Equal(["a", "a", "b"], spaced);
    }

    [Fact]
    public void ParseJson_ObjectRecord_GivesPoseWithUnitScale()
    {
        var source = new NamedSource("p-");
        var keyframe = new KeyframeCache(0, null) { Source = source };

        var tasks = keyframe.ParseJson("{\"objects\": [{\"id\": \"cup\", \"type\": \"mug\", \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1]}]}");

        var task = Assert.IsType<ObjectTransformTask>(Assert.Single(tasks));
        Assert.Equal("cup", task.ObjectTransform.Id);
        Assert.Equal("mug", task.ObjectTransform.Type);
        // The source's own Transform would shift this position, so the unchanged value shows that
        // parsing only attaches the source to the task.
        Assert.Equal(new Vector3(1, 2, 3), task.ObjectTransform.Position);
        Assert.Equal(Quaternion.identity, task.ObjectTransform.Rotation);
        // The record has no scale, so one is filled in.
        Assert.Equal(Vector3.one, task.ObjectTransform.Scale);
        Assert.Same(source, task.Source);
    }

    [Theory]
    // The kind test reads the whole payload: a type text mentioning "skeleton" makes skeleton records, which lack their markers.
    [InlineData("{\"objects\": [{\"id\": \"1\", \"type\": \"skeleton\", \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1]}]}")]
    [InlineData("{\"people\": [{\"skeleton_id\": \"7\", \"positions\": []}]}")]
    [InlineData("{\"people\": [{\"skeleton_id\": \"7\", \"positions\": [1, x, 3]}]}")]
    [InlineData("{\"objects\": [{\"id\": \"1\", \"type\": \"t\", \"position\": [1, 2], \"rotation\": [0, 0, 0, 1]}]}")]
    [InlineData("{\"people\": [{\"skeleton_id\": \"7\"}]}")]
    public void ParseJson_BadRecord_Throws(string json) =>
        Assert.Throws<FormatException>(() => new KeyframeCache(0, null).ParseJson(json));

    /// <summary>
    /// A payload of neither kind is no error: the result is empty, unlike the bad records above,
    /// which throw.
    /// </summary>
    [Fact]
    public void ParseJson_NeitherKind_YieldsNothing() =>
        Assert.Empty(new KeyframeCache(0, null).ParseJson("{\"a\": {\"b\": 1}}"));

    [Fact]
    public void ParseTasks_Twice_KeepsFirstTasks()
    {
        var keyframe = new KeyframeCache("0\t0\tdev\tip\t" + OnePerson);
        keyframe.ParseTasks(false);
        var first = keyframe.Tasks;

        // Once tasks exist, later calls leave them alone, whatever the flag says.
        keyframe.ParseTasks(true);
        keyframe.ParseTasks(false);

        Assert.Same(first, keyframe.Tasks);
    }

    [Fact]
    public void ParseTasks_Binary_PlaysNothing()
    {
        var keyframe = new KeyframeCache("0\t0\tdev\tip\tAAEC");
        keyframe.ParseTasks(true);
        // Empty, not null: the keyframe counts as parsed but has nothing to play.
        Assert.Empty(keyframe.Tasks!);
    }

    [Fact]
    public void ToString_DetectionReply_IsOneTextLine()
    {
        var keyframe = new KeyframeCache(new ObjectDetectionReply { CaptureTime = 3.5 });

        // The capture time fills both time fields, and the line ends in a tab with an empty
        // payload after it.
        Assert.Equal("3.5\t3.5\tZAV\t127.0.0.1\t", keyframe.ToString());
        // Built from a reply, the keyframe has its task at once, without ParseTasks.
        Assert.IsType<ObjectDetectionTask>(Assert.Single(keyframe.Tasks!));
        Assert.Single(keyframe.ObjectDetectionReplies);
    }

    [Fact]
    public void SkeletonConstructor_UsesCaptureTimeUnlessGiven()
    {
        var skeleton = new Skeleton(4.5, "1", "", [], "dev-1", "");

        Assert.Equal(4.5, new KeyframeCache(skeleton).delta_time);
        // A given time replaces the skeleton's 4.5 in both time fields.
        var timed = new KeyframeCache(skeleton, 9);
        Assert.Equal(9, timed.time);
        Assert.Equal(9, timed.delta_time);
        Assert.Equal("dev-1", timed.device_ip);
    }

    /// <summary>
    /// In the second case the search starts at index 1, past the first bracket, so it finds the one
    /// at index 3 and cuts out "yy".
    /// </summary>
    [Theory]
    [InlineData("ab[1,2]cd", 0, "[", "]", "1,2")]
    [InlineData("[x][yy]", 1, "[", "]", "yy")]
    public void Crop_CutsBetweenMarkers(string s, int start, string from, string to, string expected) =>
        Assert.Equal(expected, KeyframeCache.Crop(s, start, from, to));

    /// <summary>
    /// Its transforms and offset visibly alter their input, so a test can tell whether they were
    /// applied.
    /// </summary>
    private sealed class NamedSource(string prefix) : IKeyframeSource
    {
        public string Prefix => prefix;

        public Vector3[] Transform(Vector3[] positions) => positions.Select(Transform).ToArray();

        public Vector3 Transform(Vector3 position) => position + Vector3.up;

        public double Offset(double time) => time + 100;
    }
}
