namespace Kelvo.Platform.Android;

public sealed partial class NativeCamera
{
    // The camera properties keep what was last set; the recordings use the video bit rate. The stand-in
    // camera has no microphone and no optics, so the audio, exposure and focus values change no frame.
    private void DefineProperties()
    {
        Property("AutoExposureCompensation", JavaType.Int, () => _autoExposureCompensation, v => _autoExposureCompensation = (int)v!);
        Property("AutoFocus", JavaType.Boolean, () => _autoFocus, v => _autoFocus = (bool)v!);
        Property("AutoExposureLock", JavaType.Boolean, () => _autoExposureLock, v => _autoExposureLock = (bool)v!);
        Property("AutoExposureEnabled", JavaType.Boolean, () => _autoExposureEnabled, v => _autoExposureEnabled = (bool)v!);
        Property("SensorExposureTime", JavaType.Long, () => _sensorExposureTime, v => _sensorExposureTime = (long)v!);
        Property("SensorSensitivity", JavaType.Int, () => _sensorSensitivity, v => _sensorSensitivity = (int)v!);

        // The camera is open while a recording is prepared or runs; closing it ends that recording.
        DefineStatic("GetIsCameraOpen", JavaType.Boolean, [], _ =>
        {
            lock (_gate)
            {
                return _session is not null;
            }
        });
        DefineStatic("SetIsCameraOpen", JavaType.Void, [JavaType.Boolean], args => (bool)args[0]! ? null : StopRecording());
        Property("EnableAudioRecording", JavaType.Boolean, () => _enableAudioRecording, v => _enableAudioRecording = (bool)v!);
        Property("AudioSamplingRate", JavaType.Int, () => _audioSamplingRate, v => _audioSamplingRate = (int)v!);
        Property("AudioEncodingBitRate", JavaType.Int, () => _audioEncodingBitRate, v => _audioEncodingBitRate = (int)v!);
        Property("VideoEncodingBitRate", JavaType.Int, () => _videoEncodingBitRate, v => _videoEncodingBitRate = (int)v!);
        Property("VideoOutputFormat", JavaType.Int, () => _videoOutputFormat, v => _videoOutputFormat = (int)v!);
        Property("FocalLength", JavaType.Float, () => _focalLength, v => _focalLength = (float)v!);
        Property("FocalDistance", JavaType.Float, () => _focalDistance, v => _focalDistance = (float)v!);
    }

    private void Property(string name, JavaType type, Func<object> read, Action<object?> write)
    {
        DefineStatic("Get" + name, type, [], _ =>
        {
            lock (_gate)
            {
                return read();
            }
        });
        DefineStatic("Set" + name, JavaType.Void, [type], args =>
        {
            lock (_gate)
            {
                write(args[0]);
            }

            return null;
        });
    }
}
