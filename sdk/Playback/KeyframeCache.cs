using System.Globalization;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>
/// One keyframe of a recording: when it was captured, when it plays, which device recorded it, its text
/// payload, and the tasks playing it runs.
/// </summary>
/// <remarks>
/// Made once (on a loader thread or the main thread). Afterwards only <see cref="Tasks"/> and
/// <see cref="Skeletons"/> are filled in, each once, and the record reader rebases
/// <see cref="delta_time"/> once; the playback loop and the main thread reach a keyframe one after the other.
/// </remarks>
public class KeyframeCache
{
    private const string ZavDeviceName = "ZAV";
    private const string ZavDeviceIp = "127.0.0.1";
    private const int FieldCount = 5;

    private static readonly (string Start, string End) SkeletonIdMarkers = ("\"skeleton_id\": \"", "\"");
    private static readonly (string Start, string End) PositionsMarkers = ("\"positions\": [", "]");
    private static readonly (string Start, string End) ObjectIdMarkers = ("\"id\": \"", "\"");
    private static readonly (string Start, string End) TypeMarkers = ("\"type\": \"", "\"");
    private static readonly (string Start, string End) PositionMarkers = ("\"position\": [", "]");
    private static readonly (string Start, string End) RotationMarkers = ("\"rotation\": [", "]");

    private Skeleton[]? _skeletons;

    /// <summary>The per-file hook of the text file the keyframe came from; copied to the tasks built from the payload.</summary>
    public IKeyframeSource? Source;

    /// <summary>Capture time on the recording's clock, in seconds.</summary>
    public double time;

    /// <summary>Playback time, in seconds: playback orders keyframes by it and plays each when its clock reaches it.</summary>
    public double delta_time;

    /// <summary>Name of the recording device.</summary>
    public string device_name;

    /// <summary>Address of the recording device.</summary>
    public string device_ip;

    /// <summary>The text payload; empty for keyframes made from messages.</summary>
    public string json;

    /// <summary>What playing the keyframe does; null until <see cref="ParseTasks"/> builds it from the payload.</summary>
    public KeyframeTask[]? Tasks;

    /// <summary>Empty, or the one reply of an object-detection keyframe.</summary>
    public ObjectDetectionReply[] ObjectDetectionReplies;

    /// <summary>Reads one line of the text form: time, delta time, device name, device address and payload, TAB-separated.</summary>
    /// <exception cref="FormatException">The line has fewer than five fields, or a time is not a number.</exception>
    public KeyframeCache(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Replace("\n", string.Empty, StringComparison.Ordinal).Split('\t');
        if (fields.Length < FieldCount)
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "A keyframe line needs {0} TAB-separated fields but has {1}.", FieldCount, fields.Length));
        }

        time = ParseTime(fields[0]);
        delta_time = ParseTime(fields[1]);
        device_name = fields[2];
        device_ip = fields[3];
        json = fields[4];
        ObjectDetectionReplies = [];
    }

    /// <summary>
    /// Reads one line of the text form from a span: the five fields are cut at successive TABs, so the payload
    /// must be followed by a TAB too; the times are read in single precision.
    /// </summary>
    /// <exception cref="FormatException">A TAB is missing, or a time is not a number.</exception>
    public KeyframeCache(ReadOnlySpan<char> line)
    {
        var rest = line;
        var fields = new string[FieldCount];
        for (var i = 0; i < FieldCount; i++)
        {
            var tab = rest.IndexOf('\t');
            if (tab < 0)
            {
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "A keyframe line needs a TAB after each of its {0} fields; field {1} has none.", FieldCount, i + 1));
            }

            fields[i] = rest[..tab].ToString();
            rest = rest[(tab + 1)..];
        }

        time = float.Parse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        delta_time = float.Parse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        device_name = fields[2];
        device_ip = fields[3];
        json = fields[4];
        ObjectDetectionReplies = [];
    }

    /// <summary>A keyframe replaying one skeleton, at <paramref name="time"/> or else at its capture time.</summary>
    public KeyframeCache(Skeleton skeleton, double? time = null)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        this.time = delta_time = time ?? skeleton.CaptureTimestamp;
        device_name = device_ip = skeleton.DeviceId;
        json = string.Empty;
        Tasks = [new SkeletonTask(skeleton)];
        ObjectDetectionReplies = [];
    }

    /// <summary>A keyframe replaying one object-detection reply, at <paramref name="time"/> or else at its capture time.</summary>
    public KeyframeCache(ObjectDetectionReply reply, double? time = null)
    {
        ArgumentNullException.ThrowIfNull(reply);
        this.time = delta_time = time ?? reply.CaptureTime;
        device_name = ZavDeviceName;
        device_ip = ZavDeviceIp;
        json = string.Empty;
        Tasks = [new ObjectDetectionTask(reply)];
        ObjectDetectionReplies = [reply];
    }

    /// <summary>A keyframe that runs <paramref name="action"/> at <paramref name="time"/>.</summary>
    public KeyframeCache(double time, Action? action)
    {
        this.time = delta_time = time;
        device_name = ZavDeviceName;
        device_ip = ZavDeviceIp;
        json = string.Empty;
        Tasks = [new ActionKeyframeTask(action)];
        ObjectDetectionReplies = [];
    }

    /// <summary>The skeletons of the keyframe's skeleton tasks, in task order; kept once the tasks exist.</summary>
    public Skeleton[] Skeletons
    {
        get
        {
            if (_skeletons is not null)
            {
                return _skeletons;
            }

            // Before the tasks are built there is nothing to keep: a later read must still see them.
            if (Tasks is null)
            {
                return [];
            }

            _skeletons = Tasks.OfType<SkeletonTask>().Select(t => t.Skeleton).ToArray();
            return _skeletons;
        }
    }

    /// <summary>Builds <see cref="Tasks"/> from the payload, once; a keyframe that has tasks keeps them.</summary>
    /// <param name="parseBinary">True for a Base64 payload, which is decoded and plays nothing.</param>
    /// <exception cref="FormatException">The payload cannot be scraped or decoded.</exception>
    public void ParseTasks(bool parseBinary)
    {
        if (Tasks is not null)
        {
            return;
        }

        if (parseBinary)
        {
            _ = Convert.FromBase64String(json);
            Tasks = [];
            return;
        }

        Tasks = ParseJson(json);
    }

    /// <summary>
    /// Scrapes the payload by marker texts: every "{" after the first character opens one record, read as a
    /// skeleton when the payload mentions "skeleton" anywhere, else as an object when it mentions "object".
    /// </summary>
    /// <exception cref="FormatException">A marker is missing after a brace, or a number list holds something that is not a number.</exception>
    public KeyframeTask[] ParseJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var tasks = new List<KeyframeTask>();
        var isSkeleton = json.Contains("skeleton", StringComparison.Ordinal);
        var isObject = !isSkeleton && json.Contains("object", StringComparison.Ordinal);
        for (var p = json.Length > 1 ? json.IndexOf('{', 1) : -1; p >= 0; p = p + 1 < json.Length ? json.IndexOf('{', p + 1) : -1)
        {
            if (isSkeleton)
            {
                tasks.Add(new SkeletonTask(ScrapeSkeleton(json, p)) { Source = Source });
            }
            else if (isObject)
            {
                tasks.Add(new ObjectTransformTask(ScrapeObject(json, p)) { Source = Source });
            }
        }

        return tasks.ToArray();
    }

    /// <summary>The text after the first <paramref name="start"/> at or after <paramref name="startIndex"/>, up to the next <paramref name="end"/>.</summary>
    /// <exception cref="FormatException">Either marker is missing.</exception>
    public static string Crop(string s, int startIndex, string start, string end)
    {
        ArgumentNullException.ThrowIfNull(s);
        var at = s.IndexOf(start, startIndex, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new FormatException("Keyframe payload lacks the marker " + start + " after index " + startIndex.ToString(CultureInfo.InvariantCulture) + ".");
        }

        var from = at + start.Length;
        var to = s.IndexOf(end, from, StringComparison.Ordinal);
        if (to < 0)
        {
            throw new FormatException("Keyframe payload lacks the end marker " + end + " after " + start + ".");
        }

        return s[from..to];
    }

    /// <summary>The comma-separated numbers of <paramref name="s"/>, in single precision.</summary>
    /// <exception cref="FormatException">A piece is not a number (an empty list included).</exception>
    public static float[] ToFloats(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var pieces = s.Split(',');
        var values = new float[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new FormatException("Keyframe payload holds a number list with a piece that is not a number: \"" + pieces[i] + "\".");
            }
        }

        return values;
    }

    /// <summary>The keyframe as one line of the text form, without a line end.</summary>
    public override string ToString() =>
        string.Join(
            '\t',
            time.ToString(CultureInfo.InvariantCulture),
            delta_time.ToString(CultureInfo.InvariantCulture),
            device_name,
            device_ip,
            json);

    private static double ParseTime(string field)
    {
        if (!double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException("Keyframe time is not a number: \"" + field + "\".");
        }

        return value;
    }

    private Skeleton ScrapeSkeleton(string json, int p)
    {
        var id = Crop(json, p, SkeletonIdMarkers.Start, SkeletonIdMarkers.End);
        var positions = ToFloats(Crop(json, p, PositionsMarkers.Start, PositionsMarkers.End));
        return new Skeleton(time, id, string.Empty, Kelvo.Extensions.ConvertToBytes(positions), string.Empty, string.Empty);
    }

    private static ObjectTransform ScrapeObject(string json, int p)
    {
        var id = Crop(json, p, ObjectIdMarkers.Start, ObjectIdMarkers.End);
        var type = Crop(json, p, TypeMarkers.Start, TypeMarkers.End);
        var position = ToFloats(Crop(json, p, PositionMarkers.Start, PositionMarkers.End));
        var rotation = ToFloats(Crop(json, p, RotationMarkers.Start, RotationMarkers.End));
        if (position.Length < 3 || rotation.Length < 4)
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Object record {0} needs 3 position and 4 rotation numbers but has {1} and {2}.", id, position.Length, rotation.Length));
        }

        return new ObjectTransform(
            id,
            type,
            new Vector3(position[0], position[1], position[2]),
            new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]),
            Vector3.one);
    }
}
