/*
 * Compares the descriptors embedded in the generated code with hand-written tables, so that a
 * changed schema or a wrong regeneration shows up as a failing row. The tables feed theories that
 * look up a file, message, enumeration or service through ProtocolFiles and compare names,
 * numbers, kinds and order. Separate facts cover what a table row cannot, such as imports, C#
 * namespaces and descriptor identity. A deliberate schema change has to be made in the matching
 * tables too, and often in more than one.
 */
using Google.Protobuf.Reflection;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZAV;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Protocol.Tests;

/// <summary>
/// The schema facts peers rely on: file names, imports, namespaces, declaration order and counts.
/// Descriptor positions and field numbers are wire contract, so any drift must fail here.
/// </summary>
public sealed class SchemaDescriptorTests
{
    /// <summary>
    /// The totals overlap with the other tables on purpose: the rpc column must equal the sum of
    /// the counts in Services, for example 2 + 7 + 6 + 18 + 3 = 36 for zav.proto. Adding one rpc
    /// therefore means changing both places.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> FileCounts => new()
    {
        // file, messages, fields, enumerations, services, rpcs
        { "Kelvo.Core.proto", 18, 30, 1, 0, 0 },
        { "registrationService.proto", 4, 12, 2, 1, 3 },
        { "zav.proto", 25, 116, 3, 5, 36 },
        { "dgsEnums.proto", 0, 0, 6, 0, 0 },
        { "dgs.proto", 55, 149, 4, 8, 106 },
    };

    [Theory]
    [MemberData(nameof(FileCounts))]
    public void File_Declares_ExpectedCounts(string fileName, int messages, int fields, int enums, int services, int rpcs)
    {
        // A file name missing from ProtocolFiles.All throws here, before any count is compared.
        FileDescriptor file = ProtocolFiles.ByName(fileName);

        // The protobuf package is the same for all five files even though their C# namespaces
        // differ; it is the prefix of each full name on the wire.
        Assert.Equal("Kelvo", file.Package);
        Assert.Equal(messages, file.MessageTypes.Count);
        // Fields are added up over the whole file, so a field moved from one message to another
        // keeps this total. The numbering, repeated-field and spelling tests narrow that down.
        Assert.Equal(fields, file.MessageTypes.Sum(m => m.Fields.InDeclarationOrder().Count));
        Assert.Equal(enums, file.EnumTypes.Count);
        Assert.Equal(services, file.Services.Count);
        Assert.Equal(rpcs, file.Services.Sum(s => s.Methods.Count));
        // ProtocolFiles.Messages lists only top-level messages. With no nested types, a walk over
        // it reaches each declared message, which the tests that loop over that sequence rely on.
        Assert.All(file.MessageTypes, m => Assert.Empty(m.NestedTypes));
        // A field declared optional would also appear here, as a oneof made up for it by the
        // compiler, so this keeps explicit presence out of the scalar fields as well.
        Assert.All(file.MessageTypes, m => Assert.Empty(m.Oneofs));
    }

    [Fact]
    public void Files_ImportAndNamespace_AsDeclared()
    {
        // Dependencies holds the direct imports in the order the file states them, so both a new
        // import and a reordered one fail.
        Assert.Equal(["google/protobuf/any.proto"], ProtocolFiles.ByName("Kelvo.Core.proto").Dependencies.Select(d => d.Name));
        Assert.Equal(["Kelvo.Core.proto"], ProtocolFiles.ByName("registrationService.proto").Dependencies.Select(d => d.Name));
        Assert.Equal(["Kelvo.Core.proto"], ProtocolFiles.ByName("zav.proto").Dependencies.Select(d => d.Name));
        Assert.Empty(ProtocolFiles.ByName("dgsEnums.proto").Dependencies);
        Assert.Equal(["dgsEnums.proto", "Kelvo.Core.proto"], ProtocolFiles.ByName("dgs.proto").Dependencies.Select(d => d.Name));

        // Each type stands for its whole file, because the namespace comes from a file-level
        // option. The proto package is Kelvo throughout and says nothing about the C# namespace.
        Assert.Equal("Kelvo.Core", typeof(AnyWrapper).Namespace);
        Assert.Equal("Kelvo.GRPC.ZUD", typeof(ComponentDescriptor).Namespace);
        Assert.Equal("Kelvo.GRPC.ZAV", typeof(SkeletonReply).Namespace);
        // GameState stands for dgsEnums.proto, which declares enumerations only; it has a
        // namespace apart from the messages of dgs.proto that use it.
        Assert.Equal("Kelvo.Vorna.SDK", typeof(Kelvo.Vorna.SDK.GameState).Namespace);
        Assert.Equal("Kelvo.GRPC.DGS", typeof(GameStateReply).Namespace);
        // A service becomes a C# class as well and must land in the same namespace as the messages
        // of its file.
        Assert.Equal("Kelvo.GRPC.DGS", typeof(Kelvo.GRPC.DGS.VornaService).Namespace);
    }

    /// <summary>
    /// Lists each message at its index, so the place in the array is part of the expectation: new
    /// messages belong at the end, and one inserted earlier shifts all that follow. dgsEnums.proto
    /// has no row because it declares no messages.
    /// </summary>
    public static TheoryData<string, string[]> MessageOrder => new()
    {
        {
            "Kelvo.Core.proto",
            ["AnyWrapper", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Empty", "BoolMessage", "AnchorRequest",
             "AnchorBytes", "BytesMessage", "Int32Message", "Int64Message", "UInt32Message", "UInt64Message",
             "Float32Message", "Float64Message", "StringMessage"]
        },
        { "registrationService.proto", ["ComponentDescriptor", "IsAliveQuery", "ComponentsChanged", "ComponentList"] },
        {
            "zav.proto",
            ["HelloRequest", "HelloReply", "HandsInfoRequest", "ControllerInfoRequest", "MultiControllerInfoRequest",
             "SkeletonReply", "Bound2D", "BoundInfo", "DeviceInfo", "CalibrationStatus", "CalibrationPointCloudMessage",
             "CalibrationVisualizationMessage", "SetZavCameraField", "GetZavCameraField", "ZavCameraInfo",
             "GetAvailableCamerasResponse", "ZavCameraFeedRequest", "ZavCameraGetRecordingReadyRequest",
             "ZavCameraIdRequest", "ZavCameraFeedResponse", "MarkerInfo", "TrackedObjectInfo", "TrackedMarker",
             "TrackedObject", "ObjectDetectionReply"]
        },
        {
            "dgs.proto",
            ["GameStateReply", "SetupReply", "PlaceableDto", "SetPlaceableRequest", "SetPlaceableReply",
             "GetRecorderFieldRequest", "SetRecorderFieldRequest", "GetCameraCharacteristicsRequest",
             "GetAllVideoFilesResponse", "StartMediaRecoderRequest", "DownloadVideoRequest", "StartRecordingRequest",
             "StartRecordingResponse", "VideoRecordingSettings", "GetVideoRecordingSettingResponse",
             "CameraFeedRequest", "CameraFeedResponse", "RenderingRequest", "RenderingResponse", "DrawRequest",
             "DrawLine2DRequest", "DrawLine3DRequest", "DrawRectRequest", "DrawCubeRequest", "DrawCircleRequest",
             "DrawSphereRequest", "InstantiateRequest", "CreatePrimitiveRequest", "NameRequest", "ObjectIdMessage",
             "ActiveMessage", "SetParentRequest", "SetNameRequest", "GetTransformRequest", "SetTransformRequest",
             "TransformMessage", "ComponentRequest", "ComponentFieldMessage", "SetMaterialTextureRequest",
             "SetMaterialInt32Request", "SetMaterialFloatRequest", "SetMaterialColorRequest", "GetMaterialColorRequest",
             "SetRendererEnabledRequest", "GetGuardianIdsResponse", "GuardianRequest", "GetGuardianResponse",
             "CreateGuardianRequest", "CreateAnchorRequest", "SetAnchorVisiliblityRequest", "AnchorIdsReply",
             "FieldInfos", "FieldInfo", "HandInfoResponse", "TwoHandsInfoResponse"]
        },
    };

    [Theory]
    [MemberData(nameof(MessageOrder))]
    public void Messages_StandAtTheirDescriptorPositions(string fileName, string[] names)
    {
        FileDescriptor file = ProtocolFiles.ByName(fileName);

        // An ordered comparison of the whole list, which catches a renamed, missing, additional or
        // moved message in one step.
        Assert.Equal(names, file.MessageTypes.Select(m => m.Name));
        // Full names are built from the package, not the C# namespace. They identify a type inside
        // an Any, so they must not follow a namespace change.
        Assert.All(file.MessageTypes, m => Assert.Equal("Kelvo." + m.Name, m.FullName));
    }

    [Fact]
    public void Messages_TheRestOfTheSystemLocates_HaveTheirPositions()
    {
        // Same compares references: the generated class must hand out the very descriptor object
        // at that index. A class tied to the wrong index would describe itself as a neighbouring
        // message, which a comparison of names within the file descriptor alone would not show.
        Assert.Same(KelvoCoreReflection.Descriptor.MessageTypes[0], AnyWrapper.Descriptor);
        // Index 17 is the last of the 18 messages in this file, so an insertion anywhere before it
        // is noticed here.
        Assert.Same(KelvoCoreReflection.Descriptor.MessageTypes[17], StringMessage.Descriptor);
        Assert.Same(ZavReflection.Descriptor.MessageTypes[5], SkeletonReply.Descriptor);
        Assert.Same(ZavReflection.Descriptor.MessageTypes[24], ObjectDetectionReply.Descriptor);
        // FieldInfo is third from the end of 55 messages; FieldInfos, one place earlier, differs
        // by a single letter and is easily mistaken for it.
        Assert.Same(DgsReflection.Descriptor.MessageTypes[52], FieldInfo.Descriptor);
        Assert.Same(DgsReflection.Descriptor.MessageTypes[54], TwoHandsInfoResponse.Descriptor);
        Assert.Equal("Kelvo.SkeletonReply", SkeletonReply.Descriptor.FullName);
        Assert.Equal("Kelvo.ObjectDetectionReply", ObjectDetectionReply.Descriptor.FullName);
    }

    [Fact]
    public void Fields_InEveryMessage_AreNumberedFromOneInDeclarationOrder_WithSchemaNamesAsJsonKeys()
    {
        foreach (MessageDescriptor message in ProtocolFiles.Messages)
        {
            IList<FieldDescriptor> fields = message.Fields.InDeclarationOrder();
            // Numbers must run 1, 2, 3 and so on without a gap, so a field can be removed or
            // inserted only by breaking this check. A message without fields, such as Empty,
            // passes because Range(1, 0) is empty too.
            Assert.Equal(Enumerable.Range(1, fields.Count), fields.Select(f => f.FieldNumber));
            // A name with an underscore would get a different default JSON key, for example
            // foo_bar becoming fooBar. Equality here keeps the text form on the exact schema
            // spelling.
            Assert.All(fields, f => Assert.Equal(f.Name, f.JsonName));
            // A map field also counts as repeated, so ruling maps out means the lists in the next
            // test are plain lists.
            Assert.All(fields, f => Assert.False(f.IsMap));
        }
    }

    [Fact]
    public void Fields_Repeated_AreTheDeclaredLists()
    {
        // Flattened in file, message and field order, giving entries such as
        // "ControllerInfoRequest.Buttons (enum)". The suffix marks enumeration lists, which have
        // to be readable in both packed and unpacked form.
        string[] repeated = ProtocolFiles.Messages
            .SelectMany(m => m.Fields.InDeclarationOrder())
            .Where(f => f.IsRepeated)
            .Select(f => $"{f.ContainingType.Name}.{f.Name}{(f.FieldType == FieldType.Enum ? " (enum)" : "")}")
            .ToArray();

        // The list is complete and ordered. A field that turns repeated adds an entry and one that
        // turns singular removes one; either way the C# property changes between a collection and
        // a plain value.
        Assert.Equal(
            [
                "ComponentDescriptor.Services", "ComponentsChanged.Components", "ComponentList.Components",
                "ControllerInfoRequest.Buttons (enum)", "ControllerInfoRequest.ButtonStatus (enum)",
                "CalibrationVisualizationMessage.Points", "ZavCameraInfo.Fields", "GetAvailableCamerasResponse.CameraInfos",
                "TrackedObjectInfo.Markers", "TrackedMarker.Rays", "TrackedMarker.RayColors", "TrackedObject.MarkerIds",
                "ObjectDetectionReply.Markers", "ObjectDetectionReply.Items", "ObjectDetectionReply.Cameras",
                "SetupReply.Placeables", "GetAllVideoFilesResponse.FileNames", "GetVideoRecordingSettingResponse.Settings",
                "GetGuardianIdsResponse.GuardianIds", "AnchorIdsReply.AnchorIds", "AnchorIdsReply.VisibleAnchorIds",
                "FieldInfos.Fields",
            ],
            repeated);
    }

    /// <summary>
    /// Columns are file, message, field number, field name and type. The rows are a selection, with
    /// emphasis on names whose case or spelling differs from their neighbours, such as "ParentId"
    /// in one message and "parentId" in another. Do not correct a spelling here without changing
    /// the schema, since JSON keys follow it.
    /// </summary>
    public static TheoryData<string, string, int, string, FieldType> SpelledFields => new()
    {
        // The schema's own spellings, which peers and the text form depend on.
        { "dgs.proto", "CreatePrimitiveRequest", 1, "pritmiveType", FieldType.Enum },
        { "dgs.proto", "InstantiateRequest", 5, "ParentId", FieldType.Int64 },
        { "dgs.proto", "InstantiateRequest", 6, "color", FieldType.Message },
        { "dgs.proto", "SetParentRequest", 2, "parentId", FieldType.Int64 },
        { "dgs.proto", "SetMaterialColorRequest", 2, "color", FieldType.Message },
        { "dgs.proto", "StartRecordingRequest", 2, "useBestSetting", FieldType.Bool },
        { "dgs.proto", "StartRecordingRequest", 4, "width", FieldType.Int32 },
        { "dgs.proto", "StartRecordingRequest", 5, "height", FieldType.Int32 },
        { "dgs.proto", "StartRecordingRequest", 7, "maxDuration", FieldType.Float },
        { "dgs.proto", "StartMediaRecoderRequest", 1, "StartTime", FieldType.Double },
        { "dgs.proto", "SetAnchorVisiliblityRequest", 2, "Visible", FieldType.Bool },
        { "dgs.proto", "ComponentFieldMessage", 1, "ComponentId", FieldType.Int64 },
        { "dgs.proto", "HandInfoResponse", 1, "Handedness", FieldType.Enum },
        { "dgs.proto", "VideoRecordingSettings", 5, "LensFacing", FieldType.Enum },
        { "zav.proto", "ZavCameraInfo", 2, "Intrisic", FieldType.Bytes },
        { "zav.proto", "ZavCameraInfo", 3, "Extrensic", FieldType.Bytes },
        { "zav.proto", "HelloRequest", 1, "name", FieldType.String },
        { "zav.proto", "HelloReply", 1, "message", FieldType.String },
        { "zav.proto", "SkeletonReply", 13, "CaptureTime", FieldType.Double },
        { "zav.proto", "SkeletonReply", 15, "MultiControllerInfo", FieldType.Message },
        { "zav.proto", "SkeletonReply", 19, "RightHandRawPositions", FieldType.Bytes },
        { "zav.proto", "ObjectDetectionReply", 4, "CaptureTime", FieldType.Double },
        { "zav.proto", "CalibrationStatus", 7, "Mode", FieldType.Enum },
        { "zav.proto", "ZavCameraFeedResponse", 2, "ActualFPS", FieldType.Float },
        { "registrationService.proto", "ComponentDescriptor", 6, "Platform", FieldType.Enum },
        { "registrationService.proto", "ComponentDescriptor", 8, "BatteryLevel", FieldType.Float },
        { "registrationService.proto", "ComponentDescriptor", 9, "MacAddress", FieldType.String },
        { "Kelvo.Core.proto", "AnyWrapper", 1, "any", FieldType.Message },
        { "Kelvo.Core.proto", "Int64Message", 1, "Value", FieldType.Int64 },
        { "Kelvo.Core.proto", "UInt64Message", 1, "Value", FieldType.UInt64 },
        { "Kelvo.Core.proto", "Float64Message", 1, "Value", FieldType.Double },
    };

    [Theory]
    [MemberData(nameof(SpelledFields))]
    public void Field_HasSchemaNameAndType(string fileName, string message, int number, string name, FieldType type)
    {
        // Looked up by number, so the name is an outcome and not the search key. An unknown
        // message throws in Single; an unknown number gives null and fails on the next line with a
        // null reference.
        FieldDescriptor field = ProtocolFiles.ByName(fileName).MessageTypes.Single(m => m.Name == message).FindFieldByNumber(number);

        Assert.Equal(name, field.Name);
        // A type change can keep name and number and still alter the bytes: Float takes four bytes
        // where Double takes eight.
        Assert.Equal(type, field.FieldType);
    }

    /// <summary>
    /// One row per enumeration, with its values as "name=number" in declaration order and a single
    /// space between them. Gaps are part of the contract: LensFacing has no 2 and TypeCode has no
    /// 17. The TransformTypes values after 0 are powers of two, so that they can be combined:
    /// position 1 and rotation 4 give 5.
    /// </summary>
    public static TheoryData<string, string> EnumValues => new()
    {
        { "PlatformType", "PC=0 HoloLens=1 HoloLens2=2 Android=3 MagicLeap=4 OculusRift=5 OculusQuest=6 HtcVive=7 OpenXrTethered=8 OpenXrMobile=9 ZiriNeo3Pro=10 OvrTethered=11 HtcFocus3=12 PelnorWindows=13 PelnorLinux=14 PelnorMac=15" },
        { "ComponentType", "ZUDComponent=0 ZAVComponent=1 DGSComponent=2 DeviceComponent=3 ZAVCameraComponent=4 ZAVCalibrationComponent=5" },
        { "ComponentChangedType", "ComponentCurrentState=0 ComponentAdded=1 ComponentRemoved=2" },
        { "ControllerButton", "ButtonX=0 ButtonY=1 ButtonA=2 ButtonB=3 Trigger=4" },
        { "ControllerButtonStatus", "Up=0 Down=1 Pressed=2" },
        { "CalibrationModes", "CalibrationModeIdle=0 CalibrationModeCamera=1 CalibrationModeDevice=2" },
        { "GameState", "Ready=0 Lobby=1 Started=2 Stopped=3 Setup=4" },
        { "LensFacing", "Front=0 Back=1 External=3" },
        { "InputType", "NoInput=0 Clicked=1" },
        { "TransformTypes", "NoTransform=0 position=1 localPosition=2 rotation=4 localRotation=8 localScale=16 lossyScale=32 eulerAngles=64 localEulerAngles=128 worldToLocalMatrix=256 localToWorldMatrix=512" },
        { "PrimitiveType", "Sphere=0 Capsule=1 Cylinder=2 Cube=3 Plane=4 Quad=5" },
        { "TypeCode", "NoCode=0 Object=1 DBNull=2 Boolean=3 Char=4 SByte=5 Byte=6 Int16=7 UInt16=8 Int32=9 UInt32=10 Int64=11 UInt64=12 Single=13 Double=14 Decimal=15 DateTime=16 String=18" },
        { "SetPlaceableEvent", "PlacingCompleted=0 PlacingCancelled=1 PlacingFailed=2" },
        { "FieldTypeEnum", "BooleanType=0 Float32Type=1 Int32Type=2 StringType=3" },
        { "HandJoints", "None=0 Wrist=1 Palm=2 ThumbMetacarpalJoint=3 ThumbProximalJoint=4 ThumbDistalJoint=5 ThumbTip=6 IndexMetacarpal=7 IndexKnuckle=8 IndexMiddleJoint=9 IndexDistalJoint=10 IndexTip=11 MiddleMetacarpal=12 MiddleKnuckle=13 MiddleMiddleJoint=14 MiddleDistalJoint=15 MiddleTip=16 RingMetacarpal=17 RingKnuckle=18 RingMiddleJoint=19 RingDistalJoint=20 RingTip=21 PinkyMetacarpal=22 PinkyKnuckle=23 PinkyMiddleJoint=24 PinkyDistalJoint=25 PinkyTip=26" },
        { "HandednessTypes", "NoHand=0 LeftHand=1 RightHand=2" },
    };

    [Theory]
    [MemberData(nameof(EnumValues))]
    public void Enumeration_HasItsValues(string name, string values)
    {
        // The search covers all files together, so an enumeration name must be unique among the
        // five; a duplicate makes Single throw, as does a missing one.
        EnumDescriptor enumeration = ProtocolFiles.Enums.Single(e => e.Name == name);

        // Rebuilds the table's text from the descriptor. One comparison then covers names,
        // numbers, order and count, and a failure shows the first place where the two strings
        // part.
        Assert.Equal(values, string.Join(' ', enumeration.Values.Select(v => $"{v.Name}={v.Number}")));
    }

    /// <summary>
    /// The value table above finds enumerations by name and would miss one that moved within its
    /// file or into another; this test fixes file and position.
    /// </summary>
    [Fact]
    public void Enumerations_StandInDeclarationOrder()
    {
        Assert.Equal(["PlatformType"], ProtocolFiles.ByName("Kelvo.Core.proto").EnumTypes.Select(e => e.Name));
        Assert.Equal(["ComponentType", "ComponentChangedType"], ProtocolFiles.ByName("registrationService.proto").EnumTypes.Select(e => e.Name));
        Assert.Equal(["ControllerButton", "ControllerButtonStatus", "CalibrationModes"], ProtocolFiles.ByName("zav.proto").EnumTypes.Select(e => e.Name));
        Assert.Equal(
            ["GameState", "LensFacing", "InputType", "TransformTypes", "PrimitiveType", "TypeCode"],
            ProtocolFiles.ByName("dgsEnums.proto").EnumTypes.Select(e => e.Name));
        Assert.Equal(
            ["SetPlaceableEvent", "FieldTypeEnum", "HandJoints", "HandednessTypes"],
            ProtocolFiles.ByName("dgs.proto").EnumTypes.Select(e => e.Name));
    }

    /// <summary>
    /// The last column names only the rpcs that stream, in declaration order with a space between
    /// them, so "ListenToComponents&gt; Register&lt;&gt;" means that the third rpc of that service
    /// is unary. Unary rpcs appear only in the count; renaming one passes this table, which is why
    /// some names are checked in the last test.
    /// </summary>
    public static TheoryData<string, string, int, string> Services => new()
    {
        // file, service, rpcs, the rpcs that stream (">" server, "<" client, "<>" both)
        { "registrationService.proto", "RegistrationService", 3, "ListenToComponents> Register<>" },
        { "zav.proto", "Zav", 2, "SayHello>" },
        { "zav.proto", "SkeletonService", 7, "Register>" },
        { "zav.proto", "Calibration", 6, "RunCameraCalibration> RunCVtoDeviceCalibration> DownloadAnchor> GetVisualization>" },
        { "zav.proto", "CameraFeedService", 18, "GetCameraFeed>" },
        { "zav.proto", "ObjectDetectionService", 3, "TrackItem> UntrackItem> Register>" },
        { "dgs.proto", "GameService", 10, "ListenToEvents>" },
        { "dgs.proto", "CameraService", 36, "StartStreaming> StartRecorderStreaming> DownloadVideo>" },
        { "dgs.proto", "RenderService", 1, "StartRendering>" },
        { "dgs.proto", "DrawService", 7, "" },
        { "dgs.proto", "VornaService", 29, "StreamTransform>" },
        { "dgs.proto", "AnchorService", 19, "DownloadAnchor> UploadAnchor<" },
        { "dgs.proto", "DebugService", 3, "" },
        { "dgs.proto", "HandSkeletonService", 1, "StartStreaming>" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Service_HasItsRpcsAndStreamingKinds(string fileName, string service, int rpcs, string streaming)
    {
        FileDescriptor file = ProtocolFiles.ByName(fileName);
        ServiceDescriptor descriptor = file.Services.Single(s => s.Name == service);

        // Rebuilds the streaming column in the table's notation. The client sign is added before
        // the server sign, so an rpc that streams both ways always reads "<>", and the table has
        // to write it that way round.
        string actual = string.Join(' ', descriptor.Methods
            .Where(m => m.IsClientStreaming || m.IsServerStreaming)
            .Select(m => m.Name + (m.IsClientStreaming ? "<" : "") + (m.IsServerStreaming ? ">" : "")));

        Assert.Equal(rpcs, descriptor.Methods.Count);
        // The streaming kind decides the shape of the generated client and server methods, so a
        // change of kind breaks callers even where the rpc name and its messages stay the same.
        Assert.Equal(streaming, actual);
        // The full service name is part of the request path of each call. Had it changed, clients
        // built earlier would no longer reach the service.
        Assert.Equal("Kelvo." + service, descriptor.FullName);
    }

    [Fact]
    public void Services_StandInDeclarationOrder_WithTheSchemasRpcNames()
    {
        // Order matters because the generated code takes its service descriptors by index, as it
        // does for messages.
        Assert.Equal(
            ["GameService", "CameraService", "RenderService", "DrawService", "VornaService", "AnchorService", "DebugService", "HandSkeletonService"],
            DgsReflection.Descriptor.Services.Select(s => s.Name));
        Assert.Equal(
            ["Zav", "SkeletonService", "Calibration", "CameraFeedService", "ObjectDetectionService"],
            ZavReflection.Descriptor.Services.Select(s => s.Name));

        // FindMethodByName needs the exact schema spelling. With any other it returns null, and
        // the index check below then fails with -1 instead of 27.
        MethodDescriptor mediaRecorder = Kelvo.GRPC.DGS.CameraService.Descriptor.FindMethodByName("StartMediaRecoder");
        Assert.Equal(27, Kelvo.GRPC.DGS.CameraService.Descriptor.Methods.IndexOf(mediaRecorder));
        // The rpc and its request message spell the word differently, and both spellings are
        // fixed: the first is part of the call path, the second is the message name.
        Assert.Equal("SetAnchorVisiliblityRequest", Kelvo.GRPC.DGS.AnchorService.Descriptor.FindMethodByName("SetAnchorVisibility").InputType.Name);
        // Index 28 is the last of the 29 rpcs of VornaService and index 0, checked next, is the
        // first. Together with the count in Services, the two ends reveal an rpc added before or
        // after them.
        Assert.Equal("Color", Kelvo.GRPC.DGS.VornaService.Descriptor.Methods[28].OutputType.Name);
        Assert.Equal("GetPyTime", Kelvo.GRPC.DGS.VornaService.Descriptor.Methods[0].Name);
    }
}
