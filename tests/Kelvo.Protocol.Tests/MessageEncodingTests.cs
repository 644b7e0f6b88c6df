/*
 * Checks the generated protobuf messages against exact bytes, value equality and JSON text. Each
 * rule is an entry in a dictionary from a readable name to an action; CaseNames feeds the names to
 * one theory, which looks the action up and runs it. The cases build their own messages and share
 * no state, so they can run in any order. Expected bytes are written out by hand, where a tag is
 * the field number times 8 plus the wire type.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZAV;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK;

namespace Kelvo.Protocol.Tests;

/// <summary>
/// What every generated message must do on the wire, in equality and in its text form. The cases
/// are named so a failure reads as the broken rule.
/// </summary>
public sealed class MessageEncodingTests
{
    /// <summary>
    /// Entries are set through the indexer, so two cases with the same name would not fail: the
    /// later one would silently replace the earlier. Keep the names distinct.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["every new message writes no bytes, parses back equal and prints { }"] = () =>
        {
            foreach (MessageDescriptor descriptor in ProtocolFiles.Messages)
            {
                var fresh = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
                // An empty payload is a valid message with each field at its default, which is why
                // it must equal a newly created instance.
                IMessage parsed = descriptor.Parser.ParseFrom(ByteString.Empty);

                Assert.Equal(0, fresh.CalculateSize());
                Assert.Empty(fresh.ToByteArray());
                Assert.Equal(fresh, parsed);
                Assert.Equal("{ }", parsed.ToString());
            }
        },

        ["a wrapper holding its default writes no bytes"] = () =>
        {
            Assert.Empty(new BoolMessage { Value = false }.ToByteArray());
            Assert.Empty(new Int32Message { Value = 0 }.ToByteArray());
            // Ready is number 0, so an enumeration field holding it counts as default just as
            // false and 0 do.
            Assert.Empty(new GameStateReply { State = GameState.Ready }.ToByteArray());
            Assert.False(BoolMessage.Parser.ParseFrom([]).Value);
        },

        ["-0.0 counts as the default: not written, equal only after the round trip"] = () =>
        {
            var negativeZero = new Kelvo.Core.Vector3 { X = -0.0f };

            Kelvo.Core.Vector3 back = Kelvo.Core.Vector3.Parser.ParseFrom(negativeZero.ToByteArray());

            Assert.Empty(negativeZero.ToByteArray());
            // Generated equality compares floats by their bits, so -0.0 and 0.0 differ in memory
            // although neither is written.
            Assert.NotEqual(new Kelvo.Core.Vector3(), negativeZero);
            Assert.Equal(new Kelvo.Core.Vector3(), back);
            // The sign is lost on the wire: with no bytes to read, the parsed field is plain 0.0.
            Assert.False(float.IsNegative(back.X));
        },

        ["NaN is written, equals itself after the round trip and prints as a quoted NaN"] = () =>
        {
            var nan = new Float64Message { Value = double.NaN };

            Float64Message back = Float64Message.Parser.ParseFrom(nan.ToByteArray());

            // One tag byte plus eight bytes for the double. NaN differs from 0, so it is not
            // skipped as a default.
            Assert.Equal(9, nan.CalculateSize());
            // Ordinary comparison says NaN is not equal to itself; this holds because the
            // generated code compares the bits.
            Assert.Equal(nan, back);
            Assert.Equal(nan.GetHashCode(), back.GetHashCode());
            Assert.Equal("{ \"Value\": \"NaN\" }", back.ToString());
        },

        ["a present empty sub-message is written, parses present and differs from an absent one"] = () =>
        {
            var present = new MultiControllerInfoRequest { LeftController = new ControllerInfoRequest() };

            byte[] bytes = present.ToByteArray();
            MultiControllerInfoRequest back = MultiControllerInfoRequest.Parser.ParseFrom(bytes);

            // 0x12 is field 2 with wire type 2 (2 * 8 + 2), followed by length 0. Presence of a
            // sub-message is carried by the tag alone.
            Assert.Equal(new byte[] { 0x12, 0x00 }, bytes);
            Assert.NotNull(back.LeftController);
            Assert.Null(back.RightController);
            Assert.Equal(present, back);
            Assert.NotEqual(new MultiControllerInfoRequest(), back);
            Assert.Equal("{ \"LeftController\": { } }", back.ToString());
        },

        ["two untracked hands travel as two tags with zero lengths"] = () =>
        {
            var hands = new TwoHandsInfoResponse { LeftHandInfo = new HandInfoResponse(), RightHandInfo = new HandInfoResponse() };

            // 0x0A is field 1 and 0x12 is field 2, each with length 0, so a receiver still sees
            // both hands as present.
            Assert.Equal(new byte[] { 0x0A, 0x00, 0x12, 0x00 }, hands.ToByteArray());
        },

        ["repeated occurrences of a sub-message merge into one"] = () =>
        {
            // Field 1 (0x0A) appears twice with five bytes each: first only X (0x0D, a 4-byte
            // float), then only Y (0x15). Replacing instead of merging would lose X.
            byte[] bytes = [0x0A, 0x05, 0x0D, .. BitConverter.GetBytes(1f), 0x0A, 0x05, 0x15, .. BitConverter.GetBytes(2f)];

            Bound2D bound = Bound2D.Parser.ParseFrom(bytes);

            Assert.Equal(new Kelvo.Core.Vector2 { X = 1, Y = 2 }, bound.Min);
            Assert.Null(bound.Max);
        },

        ["undeclared fields survive a round trip, count in equality and stay out of the text form"] = () =>
        {
            var known = new DeviceInfo { Name = "quest", Port = 5 };
            // Field 20 as a varint, then field 3 (Port) arriving length-delimited: both undeclared.
            byte[] extra = [0xA0, 0x01, 0x07, 0x1A, 0x01, 0x41];
            byte[] input = [.. known.ToByteArray(), .. extra];

            DeviceInfo first = DeviceInfo.Parser.ParseFrom(input);
            DeviceInfo second = DeviceInfo.Parser.ParseFrom(input);

            // Unknown fields are written after the known ones. The input already has them last, so
            // the output matches it byte for byte.
            Assert.Equal(input, first.ToByteArray());
            Assert.Equal(input.Length, first.CalculateSize());
            // The length-delimited field 3 does not fit the declared type of Port, so it is kept
            // as unknown and leaves the value 5 alone.
            Assert.Equal(5, first.Port);
            Assert.Equal(second, first);
            Assert.Equal(second.GetHashCode(), first.GetHashCode());
            Assert.NotEqual(known, first);
            Assert.Equal(known.ToString(), first.ToString());
        },

        ["an enumeration number without a name is kept, written, printed and displayed as the number"] = () =>
        {
            // ComponentType ends at 5, so 7 stands for a number sent by a peer with a larger
            // enumeration.
            var record = new ComponentDescriptor { Type = (ComponentType)7 };

            ComponentDescriptor back = ComponentDescriptor.Parser.ParseFrom(record.ToByteArray());

            // 0x28 is field 5 as a varint (5 * 8 + 0), followed by the number 7.
            Assert.Equal(new byte[] { 0x28, 0x07 }, record.ToByteArray());
            Assert.Equal(7, (int)back.Type);
            Assert.Equal(record, back);
            Assert.Equal("{ \"Type\": 7 }", back.ToString());
            Assert.Equal("7", back.Type.ToDisplayName());
            // LensFacing goes from 1 to 3, so 2 is a gap inside the range; it must survive like a
            // number beyond the end.
            Assert.Equal(2, (int)VideoRecordingSettings.Parser.ParseFrom([0x28, 0x02]).LensFacing);
        },

        ["enumeration lists parse packed and unpacked and are written packed"] = () =>
        {
            // 0x22 and 0x2A are fields 4 and 5 as length-delimited blocks of two varints each.
            byte[] packed = [0x22, 0x02, 0x04, 0x02, 0x2A, 0x02, 0x01, 0x02];
            // The same values with one tag per element: 0x20 is field 4 and 0x28 is field 5, both
            // as plain varints.
            byte[] unpacked = [0x20, 0x04, 0x20, 0x02, 0x28, 0x01, 0x28, 0x02];

            ControllerInfoRequest fromPacked = ControllerInfoRequest.Parser.ParseFrom(packed);
            ControllerInfoRequest fromUnpacked = ControllerInfoRequest.Parser.ParseFrom(unpacked);

            Assert.Equal([ControllerButton.Trigger, ControllerButton.ButtonA], fromUnpacked.Buttons);
            Assert.Equal([ControllerButtonStatus.Down, ControllerButtonStatus.Pressed], fromUnpacked.ButtonStatus);
            Assert.Equal(fromPacked, fromUnpacked);
            // The way a list arrived is not remembered; writing it again gives the packed form.
            Assert.Equal(packed, fromUnpacked.ToByteArray());
        },

        ["DeviceInfo works as a dictionary key"] = () =>
        {
            var running = new Dictionary<DeviceInfo, string> { [new DeviceInfo { Name = "quest", IpAddress = "10.0.0.7", Port = 5000 }] = "run" };

            var sameAgain = new DeviceInfo { Name = "quest", IpAddress = "10.0.0.7", Port = 5000 };
            var otherPort = new DeviceInfo { Name = "quest", IpAddress = "10.0.0.7", Port = 5001 };
            // Both strings could be read as the same address, but fields compare as exact text, so
            // this key is a different one.
            var otherForm = new DeviceInfo { Name = "quest", IpAddress = "10.0.0.007", Port = 5000 };

            Assert.True(running.ContainsKey(sameAgain));
            Assert.False(running.ContainsKey(otherPort));
            Assert.False(running.ContainsKey(otherForm));
        },

        ["records differing only in BatteryLevel are different"] = () =>
        {
            var full = new ComponentDescriptor { Id = "a", Ip = "10.0.0.7", Port = 5000, BatteryLevel = 1f };
            var drained = new ComponentDescriptor { Id = "a", Ip = "10.0.0.7", Port = 5000, BatteryLevel = 0.5f };

            Assert.NotEqual(full, drained);
        },

        ["setting a text field to null fails naming value and keeps the old text"] = () =>
        {
            var record = new ComponentDescriptor { Id = "old" };

            // The setter checks its argument before storing it, so the failed assignment leaves
            // the record unchanged.
            var error = Assert.Throws<ArgumentNullException>(() => record.Id = null!);

            Assert.Equal("value", error.ParamName);
            Assert.Equal("old", record.Id);
        },

        ["the text form is one line of JSON with schema names in field-number order"] = () =>
        {
            // MacAddress is left unset and therefore must be missing from the text below.
            var record = new ComponentDescriptor
            {
                Id = "dev", Name = "Quest", Ip = "10.0.0.7", Port = 5000, Type = ComponentType.DeviceComponent,
                Platform = PlatformType.OculusQuest, Services = { "GameService", "VornaService" }, BatteryLevel = 0.25f,
            };

            Assert.Equal(
                "{ \"Id\": \"dev\", \"Name\": \"Quest\", \"Ip\": \"10.0.0.7\", \"Port\": 5000, \"Type\": \"DeviceComponent\", "
                + "\"Platform\": \"OculusQuest\", \"Services\": [ \"GameService\", \"VornaService\" ], \"BatteryLevel\": 0.25 }",
                record.ToString());
        },

        ["the text form quotes 64-bit integers, writes bytes as base64 and keeps lower-case names"] = () =>
        {
            // JSON readers that hold numbers as doubles would lose digits of large 64-bit values,
            // so the protobuf JSON mapping writes them as strings.
            Assert.Equal("{ \"Id\": \"-1\" }", new ObjectIdMessage { Id = -1 }.ToString());
            Assert.Equal("{ \"Bytes\": \"AQID\" }", new BytesMessage { Bytes = ByteString.CopyFrom(1, 2, 3) }.ToString());
            // The C# properties are PritmiveType and Color, but the text keeps the schema's
            // "pritmiveType" and "color". The unset fields of the nested messages are left out.
            Assert.Equal(
                "{ \"pritmiveType\": \"Cube\", \"Instance\": { \"ParentId\": \"-1\", \"color\": { \"r\": 1 } } }",
                new CreatePrimitiveRequest
                {
                    PritmiveType = PrimitiveType.Cube,
                    Instance = new InstantiateRequest { ParentId = -1, Color = new Color { R = 1 } },
                }.ToString());
            // The float is printed with its own shortest digits; widening it to a double first
            // would show 0.10000000149011612.
            Assert.Equal("{ \"Value\": 0.1 }", new Float32Message { Value = 0.1f }.ToString());
        },

        ["fields 16 to 19 of SkeletonReply take two-byte tags and survive a round trip"] = () =>
        {
            var reply = new SkeletonReply
            {
                DeviceId = "d",
                CharacterPrefab = "c",
                LeftHandRawPositions = ByteString.CopyFrom(1),
                RightHandRawPositions = ByteString.CopyFrom(2),
            };

            byte[] bytes = reply.ToByteArray();

            // Field 16 gives tag 16 * 8 + 2 = 130, which no longer fits the 7 bits of one varint
            // byte and becomes 130, 1. Fields 17 to 19 follow as 138, 146 and 154, each with the
            // same second byte. After the tag come the length 1 and the single content byte.
            Assert.Equal(new byte[] { 130, 1, 1, (byte)'d', 138, 1, 1, (byte)'c', 146, 1, 1, 1, 154, 1, 1, 2 }, bytes);
            Assert.Equal(reply, SkeletonReply.Parser.ParseFrom(bytes));
        },

        ["scalars take their documented wire forms"] = () =>
        {
            var feed = new ZavCameraFeedRequest { CameraId = "cam0", Width = 320, Height = 240, FrameRate = 30, JpgQuality = 20 };
            byte[] progress = new CalibrationStatus { Progress = 1 }.ToByteArray();
            byte[] duration = new StartRecordingRequest { MaxDuration = 1.5f }.ToByteArray();
            byte[] fps = new ZavCameraFeedResponse { ActualFPS = 2f }.ToByteArray();

            // Varints carry 7 bits per byte, lowest first: 320 is 64 + 2 * 128, giving 0xC0 0x02,
            // and 240 is 112 + 1 * 128, giving 0xF0 0x01.
            Assert.Equal(new byte[] { 0x0A, 4, (byte)'c', (byte)'a', (byte)'m', (byte)'0', 0x10, 0xC0, 0x02, 0x18, 0xF0, 0x01, 0x20, 30, 0x28, 20 }, feed.ToByteArray());
            // Tag 9 is field 1 with wire type 1, eight bytes, so Progress travels as a double. The
            // two tags below, 61 (field 7) and 21 (field 2), have wire type 5, four bytes, for
            // floats.
            Assert.Equal([9, .. BitConverter.GetBytes(1.0)], progress);
            Assert.Equal([61, .. BitConverter.GetBytes(1.5f)], duration);
            Assert.Equal([21, .. BitConverter.GetBytes(2f)], fps);
            // A negative int32 is sign-extended to 64 bits and takes ten varint bytes; the
            // subtracted one is the tag.
            Assert.Equal(10, new Int32Message { Value = -1 }.ToByteArray().Length - 1);
        },

        ["lists write one entry per element in order, defaults included"] = () =>
        {
            var camera = new ZavCameraInfo { IsConnected = false, Fields = { new SetZavCameraField(), new SetZavCameraField { Value = 1 } }, IsRemote = false };

            byte[] bytes = camera.ToByteArray();

            // 0x42 is field 8. The empty first element still takes a tag and length 0, since
            // dropping it would shift the others. The second has 9 bytes: tag 0x19 (field 3, eight
            // bytes wide) and the double. The two false flags write nothing.
            Assert.Equal([0x42, 0x00, 0x42, 0x09, 0x19, .. BitConverter.GetBytes(1.0)], bytes);
        },

        ["truncated input fails the parse"] = () =>
        {
            // The string announces five bytes but only one follows.
            Assert.Throws<InvalidProtocolBufferException>(() => DeviceInfo.Parser.ParseFrom([0x0A, 0x05, (byte)'q']));
            // 0xFF has its continuation bit set, so the varint for Port needs another byte that is
            // not there.
            Assert.Throws<InvalidProtocolBufferException>(() => DeviceInfo.Parser.ParseFrom([0x18, 0xFF]));
        },
    };

    /// <summary>
    /// Only the names are handed to the theory, because a string can be shown and serialized per
    /// test while a delegate cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Message_EncodingCase_Holds(string name) => Cases[name]();
}
