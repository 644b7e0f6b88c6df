namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// The Android camera's static capabilities, one read-only property per characteristic, named as the
/// Android camera characteristics in camel case. Each read asks the plugin for camera "0", whichever camera
/// records; nothing is cached.
/// </summary>
/// <remarks>Remote tools read the properties by name from gRPC threads; there is no shared state.</remarks>
public class CameraCharacteristics : ICameraCharacteristics
{
    private readonly VideoRecorder _recorder;

    /// <summary>Reads through <paramref name="recorder"/>'s bridge.</summary>
    public CameraCharacteristics(VideoRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        _recorder = recorder;
    }

    /// <summary>Characteristic ColorCorrectionAvailableAberrationModes of camera "0".</summary>
    public int[]? ColorCorrectionAvailableAberrationModes => Read<int[]?>(nameof(ColorCorrectionAvailableAberrationModes));

    /// <summary>Characteristic ControlAeAvailableAntibandingModes of camera "0".</summary>
    public int[]? ControlAeAvailableAntibandingModes => Read<int[]?>(nameof(ControlAeAvailableAntibandingModes));

    /// <summary>Characteristic ControlAeAvailableTargetFpsRanges of camera "0".</summary>
    public int[]? ControlAeAvailableTargetFpsRanges => Read<int[]?>(nameof(ControlAeAvailableTargetFpsRanges));

    /// <summary>Characteristic ControlAeCompensationRange of camera "0".</summary>
    public int[]? ControlAeCompensationRange => Read<int[]?>(nameof(ControlAeCompensationRange));

    /// <summary>Characteristic ControlAfAvailableModes of camera "0".</summary>
    public int[]? ControlAfAvailableModes => Read<int[]?>(nameof(ControlAfAvailableModes));

    /// <summary>Characteristic ControlAvailableEffects of camera "0".</summary>
    public int[]? ControlAvailableEffects => Read<int[]?>(nameof(ControlAvailableEffects));

    /// <summary>Characteristic ControlAvailableModes of camera "0".</summary>
    public int[]? ControlAvailableModes => Read<int[]?>(nameof(ControlAvailableModes));

    /// <summary>Characteristic ControlAvailableSceneModes of camera "0".</summary>
    public int[]? ControlAvailableSceneModes => Read<int[]?>(nameof(ControlAvailableSceneModes));

    /// <summary>Characteristic ControlAvailableVideoStabilizationModes of camera "0".</summary>
    public int[]? ControlAvailableVideoStabilizationModes => Read<int[]?>(nameof(ControlAvailableVideoStabilizationModes));

    /// <summary>Characteristic ControlAwbAvailableModes of camera "0".</summary>
    public int[]? ControlAwbAvailableModes => Read<int[]?>(nameof(ControlAwbAvailableModes));

    /// <summary>Characteristic ControlPostRawSensitivityBoostRange of camera "0".</summary>
    public int[]? ControlPostRawSensitivityBoostRange => Read<int[]?>(nameof(ControlPostRawSensitivityBoostRange));

    /// <summary>Characteristic DistortionCorrectionAvailableModes of camera "0".</summary>
    public int[]? DistortionCorrectionAvailableModes => Read<int[]?>(nameof(DistortionCorrectionAvailableModes));

    /// <summary>Characteristic EdgeAvailableEdgeModes of camera "0".</summary>
    public int[]? EdgeAvailableEdgeModes => Read<int[]?>(nameof(EdgeAvailableEdgeModes));

    /// <summary>Characteristic HotPixelAvailableHotPixelModes of camera "0".</summary>
    public int[]? HotPixelAvailableHotPixelModes => Read<int[]?>(nameof(HotPixelAvailableHotPixelModes));

    /// <summary>Characteristic JpegAvailableThumbnailSizes of camera "0".</summary>
    public int[]? JpegAvailableThumbnailSizes => Read<int[]?>(nameof(JpegAvailableThumbnailSizes));

    /// <summary>Characteristic LensInfoAvailableOpticalStabilization of camera "0".</summary>
    public int[]? LensInfoAvailableOpticalStabilization => Read<int[]?>(nameof(LensInfoAvailableOpticalStabilization));

    /// <summary>Characteristic NoiseReductionAvailableNoiseReductionModes of camera "0".</summary>
    public int[]? NoiseReductionAvailableNoiseReductionModes => Read<int[]?>(nameof(NoiseReductionAvailableNoiseReductionModes));

    /// <summary>Characteristic RequestAvailableCapabilities of camera "0".</summary>
    public int[]? RequestAvailableCapabilities => Read<int[]?>(nameof(RequestAvailableCapabilities));

    /// <summary>Characteristic SensorAvailableTestPatternModes of camera "0".</summary>
    public int[]? SensorAvailableTestPatternModes => Read<int[]?>(nameof(SensorAvailableTestPatternModes));

    /// <summary>Characteristic SensorInfoActiveArraySize of camera "0".</summary>
    public int[]? SensorInfoActiveArraySize => Read<int[]?>(nameof(SensorInfoActiveArraySize));

    /// <summary>Characteristic SensorInfoPixelArraySize of camera "0".</summary>
    public int[]? SensorInfoPixelArraySize => Read<int[]?>(nameof(SensorInfoPixelArraySize));

    /// <summary>Characteristic SensorInfoPreCorrectionActiveArraySize of camera "0".</summary>
    public int[]? SensorInfoPreCorrectionActiveArraySize => Read<int[]?>(nameof(SensorInfoPreCorrectionActiveArraySize));

    /// <summary>Characteristic SensorInfoSensitivityRange of camera "0".</summary>
    public int[]? SensorInfoSensitivityRange => Read<int[]?>(nameof(SensorInfoSensitivityRange));

    /// <summary>Characteristic sensorOpticalBlackRegions of camera "0".</summary>
    public int[]? sensorOpticalBlackRegions => Read<int[]?>(nameof(sensorOpticalBlackRegions));

    /// <summary>Characteristic ShadingAvailableModes of camera "0".</summary>
    public int[]? ShadingAvailableModes => Read<int[]?>(nameof(ShadingAvailableModes));

    /// <summary>Characteristic StatisticsInfoAvailableFaceDetectModes of camera "0".</summary>
    public int[]? StatisticsInfoAvailableFaceDetectModes => Read<int[]?>(nameof(StatisticsInfoAvailableFaceDetectModes));

    /// <summary>Characteristic StatisticsInfoAvailableLensShadingMapModes of camera "0".</summary>
    public int[]? StatisticsInfoAvailableLensShadingMapModes => Read<int[]?>(nameof(StatisticsInfoAvailableLensShadingMapModes));

    /// <summary>Characteristic StatisticsInfoAvailableOisDataModes of camera "0".</summary>
    public int[]? StatisticsInfoAvailableOisDataModes => Read<int[]?>(nameof(StatisticsInfoAvailableOisDataModes));

    /// <summary>Characteristic TonemapAvailableToneMapModes of camera "0".</summary>
    public int[]? TonemapAvailableToneMapModes => Read<int[]?>(nameof(TonemapAvailableToneMapModes));

    /// <summary>Characteristic ControlMaxRegionsAe of camera "0".</summary>
    public int ControlMaxRegionsAe => Read<int>(nameof(ControlMaxRegionsAe));

    /// <summary>Characteristic ControlMaxRegionsAf of camera "0".</summary>
    public int ControlMaxRegionsAf => Read<int>(nameof(ControlMaxRegionsAf));

    /// <summary>Characteristic ControlMaxRegionsAwb of camera "0".</summary>
    public int ControlMaxRegionsAwb => Read<int>(nameof(ControlMaxRegionsAwb));

    /// <summary>Characteristic InfoSupportedHardwareLevel of camera "0".</summary>
    public int InfoSupportedHardwareLevel => Read<int>(nameof(InfoSupportedHardwareLevel));

    /// <summary>Characteristic LensFacing of camera "0".</summary>
    public int LensFacing => Read<int>(nameof(LensFacing));

    /// <summary>Characteristic LensInfoFocusDistanceCalibration of camera "0".</summary>
    public int LensInfoFocusDistanceCalibration => Read<int>(nameof(LensInfoFocusDistanceCalibration));

    /// <summary>Characteristic LensPoseReference of camera "0".</summary>
    public int LensPoseReference => Read<int>(nameof(LensPoseReference));

    /// <summary>Characteristic LogicalMultiCameraSensorSyncType of camera "0".</summary>
    public int LogicalMultiCameraSensorSyncType => Read<int>(nameof(LogicalMultiCameraSensorSyncType));

    /// <summary>Characteristic ReprocessMaxCaptureStall of camera "0".</summary>
    public int ReprocessMaxCaptureStall => Read<int>(nameof(ReprocessMaxCaptureStall));

    /// <summary>Characteristic RequestMaxNumInputStreams of camera "0".</summary>
    public int RequestMaxNumInputStreams => Read<int>(nameof(RequestMaxNumInputStreams));

    /// <summary>Characteristic RequestMaxNumOutputProc of camera "0".</summary>
    public int RequestMaxNumOutputProc => Read<int>(nameof(RequestMaxNumOutputProc));

    /// <summary>Characteristic RequestMaxNumOutputProcStalling of camera "0".</summary>
    public int RequestMaxNumOutputProcStalling => Read<int>(nameof(RequestMaxNumOutputProcStalling));

    /// <summary>Characteristic RequestMaxNumOutputRaw of camera "0".</summary>
    public int RequestMaxNumOutputRaw => Read<int>(nameof(RequestMaxNumOutputRaw));

    /// <summary>Characteristic RequestPartialResultCount of camera "0".</summary>
    public int RequestPartialResultCount => Read<int>(nameof(RequestPartialResultCount));

    /// <summary>Characteristic ScalerCroppingType of camera "0".</summary>
    public int ScalerCroppingType => Read<int>(nameof(ScalerCroppingType));

    /// <summary>Characteristic SensorInfoColorFilterArrangement of camera "0".</summary>
    public int SensorInfoColorFilterArrangement => Read<int>(nameof(SensorInfoColorFilterArrangement));

    /// <summary>Characteristic SensorInfoTimestampSource of camera "0".</summary>
    public int SensorInfoTimestampSource => Read<int>(nameof(SensorInfoTimestampSource));

    /// <summary>Characteristic SensorInfoWhiteLevel of camera "0".</summary>
    public int SensorInfoWhiteLevel => Read<int>(nameof(SensorInfoWhiteLevel));

    /// <summary>Characteristic SensorMaxAnalogSensitivity of camera "0".</summary>
    public int SensorMaxAnalogSensitivity => Read<int>(nameof(SensorMaxAnalogSensitivity));

    /// <summary>Characteristic SensorOrientation of camera "0".</summary>
    public int SensorOrientation => Read<int>(nameof(SensorOrientation));

    /// <summary>Characteristic SensorReferenceIlluminant1 of camera "0".</summary>
    public int SensorReferenceIlluminant1 => Read<int>(nameof(SensorReferenceIlluminant1));

    /// <summary>Characteristic StatisticsInfoMaxFaceCount of camera "0".</summary>
    public int StatisticsInfoMaxFaceCount => Read<int>(nameof(StatisticsInfoMaxFaceCount));

    /// <summary>Characteristic SyncMaxLatency of camera "0".</summary>
    public int SyncMaxLatency => Read<int>(nameof(SyncMaxLatency));

    /// <summary>Characteristic TonemapMaxCurvePoints of camera "0".</summary>
    public int TonemapMaxCurvePoints => Read<int>(nameof(TonemapMaxCurvePoints));

    /// <summary>Characteristic ControlAeCompensationStep of camera "0".</summary>
    public float[]? ControlAeCompensationStep => Read<float[]?>(nameof(ControlAeCompensationStep));

    /// <summary>Characteristic LensDistortion of camera "0".</summary>
    public float[]? LensDistortion => Read<float[]?>(nameof(LensDistortion));

    /// <summary>Characteristic LensInfoAvailableApertures of camera "0".</summary>
    public float[]? LensInfoAvailableApertures => Read<float[]?>(nameof(LensInfoAvailableApertures));

    /// <summary>Characteristic LensInfoAvailableFilterDensities of camera "0".</summary>
    public float[]? LensInfoAvailableFilterDensities => Read<float[]?>(nameof(LensInfoAvailableFilterDensities));

    /// <summary>Characteristic LensInfoAvailableFocalLengths of camera "0".</summary>
    public float[]? LensInfoAvailableFocalLengths => Read<float[]?>(nameof(LensInfoAvailableFocalLengths));

    /// <summary>Characteristic LensIntrinsicCalibration of camera "0".</summary>
    public float[]? LensIntrinsicCalibration => Read<float[]?>(nameof(LensIntrinsicCalibration));

    /// <summary>Characteristic LensPoseRotation of camera "0".</summary>
    public float[]? LensPoseRotation => Read<float[]?>(nameof(LensPoseRotation));

    /// <summary>Characteristic LensPoseTranslation of camera "0".</summary>
    public float[]? LensPoseTranslation => Read<float[]?>(nameof(LensPoseTranslation));

    /// <summary>Characteristic SensorInfoPhysicalSize of camera "0".</summary>
    public float[]? SensorInfoPhysicalSize => Read<float[]?>(nameof(SensorInfoPhysicalSize));

    /// <summary>Characteristic LensInfoHyperfocalDistance of camera "0".</summary>
    public float LensInfoHyperfocalDistance => Read<float>(nameof(LensInfoHyperfocalDistance));

    /// <summary>Characteristic LensInfoMinimumFocusDistance of camera "0".</summary>
    public float LensInfoMinimumFocusDistance => Read<float>(nameof(LensInfoMinimumFocusDistance));

    /// <summary>Characteristic ScalerAvailableMaxDigitalZoom of camera "0".</summary>
    public float ScalerAvailableMaxDigitalZoom => Read<float>(nameof(ScalerAvailableMaxDigitalZoom));

    /// <summary>Characteristic ControlAeLockAvailable of camera "0".</summary>
    public bool ControlAeLockAvailable => Read<bool>(nameof(ControlAeLockAvailable));

    /// <summary>Characteristic ControlAwbLockAvailable of camera "0".</summary>
    public bool ControlAwbLockAvailable => Read<bool>(nameof(ControlAwbLockAvailable));

    /// <summary>Characteristic DepthDepthIsExclusive of camera "0".</summary>
    public bool DepthDepthIsExclusive => Read<bool>(nameof(DepthDepthIsExclusive));

    /// <summary>Characteristic FlashInfoAvailable of camera "0".</summary>
    public bool FlashInfoAvailable => Read<bool>(nameof(FlashInfoAvailable));

    /// <summary>Characteristic RequestPipelineMaxDepth of camera "0".</summary>
    public bool RequestPipelineMaxDepth => Read<bool>(nameof(RequestPipelineMaxDepth));

    /// <summary>Characteristic SensorInfoLensShadingApplied of camera "0".</summary>
    public bool SensorInfoLensShadingApplied => Read<bool>(nameof(SensorInfoLensShadingApplied));

    /// <summary>Characteristic SensorReferenceIlluminant2 of camera "0".</summary>
    public bool SensorReferenceIlluminant2 => Read<bool>(nameof(SensorReferenceIlluminant2));

    /// <summary>Characteristic StatisticsInfoAvailableHotPixelMapModes of camera "0".</summary>
    public bool[]? StatisticsInfoAvailableHotPixelMapModes => Read<bool[]?>(nameof(StatisticsInfoAvailableHotPixelMapModes));

    /// <summary>Characteristic SensorInfoMaxFrameDuration of camera "0".</summary>
    public long SensorInfoMaxFrameDuration => Read<long>(nameof(SensorInfoMaxFrameDuration));

    /// <summary>Characteristic SensorInfoExposureTimeRange of camera "0".</summary>
    public long[]? SensorInfoExposureTimeRange => Read<long[]?>(nameof(SensorInfoExposureTimeRange));

    /// <summary>Characteristic InfoVersion of camera "0".</summary>
    public string? InfoVersion => Read<string?>(nameof(InfoVersion));

    private T Read<T>(string name) => _recorder.nativeCamera.GetCharacteristic<T>(name);
}
