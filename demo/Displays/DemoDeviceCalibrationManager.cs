using Kelvo.Common.Components;
using Kelvo.Engine;
using Kelvo.Vemtro.UI;

namespace Kelvo.Vemtro.Managers;

/// <summary>The calibration toggle: a click starts or stops the device calibration, and its progress bar follows the calibration.</summary>
/// <remarks>
/// The host keeps the last progress it heard, so a finished run leaves 1 behind. A new run started over that
/// stale 1 is not taken as finished until the host has reported a lower value for it. Main thread only.
/// </remarks>
public sealed class DemoDeviceCalibrationManager : SingletonComponent<DemoDeviceCalibrationManager>
{
    /// <summary>The label in front of the progress percentage.</summary>
    public const string ProgressLabel = "Device Calbration:";

    private bool _staleFinish;

    public ActivationButtonPanel? TogglePanel;
    public ProgressBar? ProgressBar;

    /// <summary>The calibration of the running service host; replaced by tests.</summary>
    internal Func<IDeviceCalibration?> Calibration { get; set; } = () => HostDeviceCalibration.Current;

    /// <summary>Stops the running calibration when the panel is active, else starts one; then flips the panel.</summary>
    public void ActivateDeviceCalibration()
    {
        if (TogglePanel is null)
        {
            return;
        }
        if (Calibration() is { } calibration)
        {
            if (TogglePanel.IsActive)
            {
                calibration.Stop();
            }
            else
            {
                _staleFinish = calibration.Progress >= 1;
                calibration.Start();
            }
        }
        TogglePanel.ToggleOther();
    }

    /// <remarks>Runs before the first frame: the panel starts inactive and its click toggles the calibration.</remarks>
    protected override void Start()
    {
        TogglePanel?.SetActivationState(false);
        TogglePanel?.Clicker?.Clicked.AddListener(ActivateDeviceCalibration);
    }

    /// <remarks>Runs every frame while a service host runs: shows the progress and ends the panel's active state at 1.</remarks>
    protected override void Update()
    {
        if (Calibration() is not { } calibration)
        {
            return;
        }
        var progress = (float)calibration.Progress;
        ProgressBar?.SetProgress(progress, ProgressLabel);
        if (progress < 1)
        {
            _staleFinish = false;
        }
        else if (!_staleFinish)
        {
            TogglePanel?.SetActivationState(false);
        }
    }
}
