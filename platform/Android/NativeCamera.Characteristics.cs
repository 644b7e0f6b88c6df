/*
 * Registers the fixed answers to the plugin's per-camera capability queries. The constructor calls
 * DefineCharacteristics once; each entry goes through a typed helper to Define, which registers a
 * static Java method and keeps the entry's function for later. When Java calls that method, the id
 * is resolved to a CameraSpec and the function runs on it. The functions read nothing but that
 * spec and constants, so no lock is taken and the calls need no earlier Initialize. Besides sizes
 * and focal length, the autofocus, orientation, pose and calibration entries also choose their
 * values by LensFacing.
 */
namespace Kelvo.Platform.Android;

public sealed partial class NativeCamera
{
    // Static capabilities, one "Get" + name method each taking the camera id, valued like a mid-range
    // headset camera; ranges, sizes and rectangles are flat arrays. Only the lens facing, the sizes and the
    // focal lengths differ between the cameras.
    private void DefineCharacteristics()
    {
        IntArray("ColorCorrectionAvailableAberrationModes", _ => [0, 1, 2]);
        IntArray("ControlAeAvailableAntibandingModes", _ => [0, 1, 2, 3]);
        // Read in pairs of lowest and highest rate: 15 to 30, fixed 30, fixed 60.
        IntArray("ControlAeAvailableTargetFpsRanges", _ => [15, 30, 30, 30, 60, 60]);
        IntArray("ControlAeCompensationRange", _ => [-12, 12]);
        // Camera "1" offers mode 0 alone, in step with its zero autofocus regions and zero minimum
        // focus distance below; change the three together.
        IntArray("ControlAfAvailableModes", c => c.LensFacing == 1 ? [0, 1, 2, 3, 4] : [0]);
        IntArray("ControlAvailableEffects", _ => [0, 1, 2]);
        IntArray("ControlAvailableModes", _ => [0, 1, 2]);
        IntArray("ControlAvailableSceneModes", _ => [0]);
        IntArray("ControlAvailableVideoStabilizationModes", _ => [0, 1]);
        IntArray("ControlAwbAvailableModes", _ => [0, 1, 2, 3, 5, 6]);
        IntArray("ControlPostRawSensitivityBoostRange", _ => [100, 3199]);
        IntArray("DistortionCorrectionAvailableModes", _ => [0, 1, 2]);
        IntArray("EdgeAvailableEdgeModes", _ => [0, 1, 2]);
        IntArray("HotPixelAvailableHotPixelModes", _ => [0, 1, 2]);
        // Width and height alternate: 0x0 (no thumbnail), 176x144, 240x144, 320x240.
        IntArray("JpegAvailableThumbnailSizes", _ => [0, 0, 176, 144, 240, 144, 320, 240]);
        IntArray("LensInfoAvailableOpticalStabilization", _ => [0]);
        IntArray("NoiseReductionAvailableNoiseReductionModes", _ => [0, 1, 2]);
        IntArray("RequestAvailableCapabilities", _ => [0, 1, 2, 5, 6]);
        IntArray("SensorAvailableTestPatternModes", _ => [0, 1, 2]);
        // The size follows the largest recording mode, so a new mode in CameraSpecs can change it:
        // 1920x1080 for camera "0", 1280x720 for "1".
        IntArray("SensorInfoActiveArraySize", c => [0, 0, c.MaxWidth, c.MaxHeight]);
        // Adds 16 pixels in each direction to the active size, giving 1936x1096 for camera "0".
        IntArray("SensorInfoPixelArraySize", c => [c.MaxWidth + 16, c.MaxHeight + 16]);
        IntArray("SensorInfoPreCorrectionActiveArraySize", c => [8, 8, c.MaxWidth, c.MaxHeight]);
        IntArray("SensorInfoSensitivityRange", _ => [100, 3200]);
        // Define keeps the case of the name, so Java finds this one as
        // GetsensorOpticalBlackRegions.
        IntArray("sensorOpticalBlackRegions", c => [0, 0, c.MaxWidth + 16, 8]);
        IntArray("ShadingAvailableModes", _ => [0, 1, 2]);
        IntArray("StatisticsInfoAvailableFaceDetectModes", _ => [0, 1]);
        IntArray("StatisticsInfoAvailableLensShadingMapModes", _ => [0, 1]);
        IntArray("StatisticsInfoAvailableOisDataModes", _ => [0]);
        IntArray("TonemapAvailableToneMapModes", _ => [0, 1, 2]);

        Int("ControlMaxRegionsAe", _ => 1);
        Int("ControlMaxRegionsAf", c => c.LensFacing == 1 ? 1 : 0);
        Int("ControlMaxRegionsAwb", _ => 0);
        Int("InfoSupportedHardwareLevel", _ => 1);
        Int("LensFacing", c => c.LensFacing);
        Int("LensInfoFocusDistanceCalibration", _ => 1);
        Int("LensPoseReference", _ => 0);
        Int("LogicalMultiCameraSensorSyncType", _ => 0);
        Int("ReprocessMaxCaptureStall", _ => 4);
        Int("RequestMaxNumInputStreams", _ => 0);
        Int("RequestMaxNumOutputProc", _ => 3);
        Int("RequestMaxNumOutputProcStalling", _ => 1);
        Int("RequestMaxNumOutputRaw", _ => 0);
        Int("RequestPartialResultCount", _ => 1);
        Int("ScalerCroppingType", _ => 0);
        Int("SensorInfoColorFilterArrangement", _ => 0);
        Int("SensorInfoTimestampSource", _ => 1);
        Int("SensorInfoWhiteLevel", _ => 1023);
        Int("SensorMaxAnalogSensitivity", _ => 800);
        Int("SensorOrientation", c => c.LensFacing == 1 ? 90 : 270);
        Int("SensorReferenceIlluminant1", _ => 21);
        Int("StatisticsInfoMaxFaceCount", _ => 10);
        Int("SyncMaxLatency", _ => 0);
        Int("TonemapMaxCurvePoints", _ => 64);

        // Numerator and denominator of the step: at 1/6 EV, the range of -12 to 12 spans -2 to +2
        // EV.
        FloatArray("ControlAeCompensationStep", _ => [1f, 6f]);
        FloatArray("LensDistortion", _ => [0.05f, -0.12f, 0.03f, 0f, 0f]);
        FloatArray("LensInfoAvailableApertures", _ => [2.0f]);
        FloatArray("LensInfoAvailableFilterDensities", _ => [0f]);
        FloatArray("LensInfoAvailableFocalLengths", c => c.LensFacing == 1 ? [2.2f] : [1.8f]);
        // The calibration holds literal centres, 960,540 and 640,360, which are half of each
        // camera's largest mode; unlike the sensor sizes, they do not follow a change to the
        // modes.
        FloatArray("LensIntrinsicCalibration", LensIntrinsicCalibration);
        FloatArray("LensPoseRotation", _ => [0f, 0f, 0f, 1f]);
        // The two cameras lie 0.064 apart on the x axis, evenly about the origin.
        FloatArray("LensPoseTranslation", c => c.LensFacing == 1 ? [0.032f, 0f, 0f] : [-0.032f, 0f, 0f]);
        FloatArray("SensorInfoPhysicalSize", _ => [5.6f, 4.2f]);

        Float("LensInfoHyperfocalDistance", _ => 0.25f);
        Float("LensInfoMinimumFocusDistance", c => c.LensFacing == 1 ? 10f : 0f);
        Float("ScalerAvailableMaxDigitalZoom", _ => 4f);

        Bool("ControlAeLockAvailable", _ => true);
        Bool("ControlAwbLockAvailable", _ => true);
        Bool("DepthDepthIsExclusive", _ => false);
        Bool("FlashInfoAvailable", _ => false);
        Bool("RequestPipelineMaxDepth", _ => true);
        Bool("SensorInfoLensShadingApplied", _ => true);
        Bool("SensorReferenceIlluminant2", _ => false);

        Define("StatisticsInfoAvailableHotPixelMapModes", JavaType.BooleanArray, static _ => new[] { false, true });
        // The L suffix matters: the value is boxed as object, and without it an int would be boxed
        // under a type declared Long.
        Define("SensorInfoMaxFrameDuration", JavaType.Long, static _ => 200_000_000L);
        Define("SensorInfoExposureTimeRange", JavaType.LongArray, static _ => new[] { 10_000L, 200_000_000L });
        Define("InfoVersion", JavaType.String, static _ => "Kelvo synthetic camera 1.0");
    }

    /// <summary>
    /// An int[] is a reference type, so the function converts to one returning object without a
    /// wrapper. Each call builds a new array, so a caller that changes its copy leaves later
    /// answers alone.
    /// </summary>
    private void IntArray(string name, Func<CameraSpec, int[]> value) => Define(name, JavaType.IntArray, value);

    /// <summary>
    /// Delegate variance does not cover value types, so the extra lambda is needed to box the int;
    /// Float and Bool do the same.
    /// </summary>
    private void Int(string name, Func<CameraSpec, int> value) => Define(name, JavaType.Int, c => value(c));

    private void FloatArray(string name, Func<CameraSpec, float[]> value) => Define(name, JavaType.FloatArray, value);

    private void Float(string name, Func<CameraSpec, float> value) => Define(name, JavaType.Float, c => value(c));

    private void Bool(string name, Func<CameraSpec, bool> value) => Define(name, JavaType.Boolean, c => value(c));

    /// <summary>
    /// The camera is looked up at call time, not here, so an unknown or null id raises
    /// IllegalArgumentException in the Java call before the value function runs.
    /// </summary>
    private void Define(string name, JavaType type, Func<CameraSpec, object> value) =>
        DefineStatic("Get" + name, type, [JavaType.String], args => value(Camera(args[0])));
}
