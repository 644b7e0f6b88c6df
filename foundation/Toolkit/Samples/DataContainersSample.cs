using Kelvo.Common.Data;
using Kelvo.Engine;
using Range = Kelvo.Common.Data.Range;

namespace Kelvo.Samples.Common;

/// <summary>Shows the toolkit's ranges and random values: set <see cref="GenerateRandom"/> to log one draw of each.</summary>
public class DataContainersSample : Behaviour
{
    public Interval Interval;
    public Range Range;
    public RandomFloat RandomFloat;
    public RandomInt RandomInt;
    public bool GenerateRandom;

    protected override void Update()
    {
        if (!GenerateRandom)
        {
            return;
        }
        GenerateRandom = false;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RandomFloat: {0}", RandomFloat.Get()));
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RandomInt: {0}", RandomInt.Get()));
    }
}
