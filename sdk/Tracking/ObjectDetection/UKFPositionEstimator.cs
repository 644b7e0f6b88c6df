using MathNet.Numerics.LinearAlgebra;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>An unscented-filter position estimator that is not wired in: its update leaves the estimate as it is.</summary>
public class UKFPositionEstimator
{
    /// <summary>Makes the estimator; the estimate starts as a copy of <paramref name="initialState"/> once <see cref="Initialize"/> runs.</summary>
    public UKFPositionEstimator(Vector<double> initialState, Matrix<double> processNoise, Matrix<double> measurementNoise, Matrix<double> stateCovariance)
    {
        ArgumentNullException.ThrowIfNull(initialState);
        InitialState = initialState;
        ProcessNoise = processNoise;
        MeasurementNoise = measurementNoise;
        StateCovariance = stateCovariance;
        Estimate = initialState.Clone();
    }

    /// <summary>The initial state.</summary>
    public Vector<double> InitialState { get; }

    /// <summary>Process noise covariance (4 × 4).</summary>
    public Matrix<double> ProcessNoise { get; }

    /// <summary>Measurement noise covariance (4 × 4).</summary>
    public Matrix<double> MeasurementNoise { get; }

    /// <summary>State covariance (4 × 4).</summary>
    public Matrix<double> StateCovariance { get; }

    /// <summary>The current estimate.</summary>
    public Vector<double> Estimate { get; private set; }

    /// <summary>Copies the initial state into the estimate.</summary>
    public void Initialize() => Estimate = InitialState.Clone();

    /// <summary>Does nothing: the estimator has no update step.</summary>
    public void UpdateFilter(Vector<double> measurement)
    {
    }

    /// <summary>The current estimate.</summary>
    public Vector<double> GetEstimatedPosition() => Estimate;
}
