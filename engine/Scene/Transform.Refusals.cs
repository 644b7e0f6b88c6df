using System.Globalization;

namespace Kelvo.Engine;

public sealed partial class Transform
{
    /// <summary>How often a lasting refusal's count is written, in real seconds of the loop's clock; 10.</summary>
    internal const double RefusalSummarySeconds = 10d;

    /// <summary>How long a refusal must stay away to count as ended, in real seconds of the loop's clock; 5.</summary>
    internal const double RefusalQuietSeconds = 5d;

    // One entry per reason (member and kind), made at its first refusal: a rig fed a bad pose refuses the
    // same write every frame, and a line per frame would bury the log.
    private Dictionary<string, RefusalRun>? _refusals;

    /// <summary>
    /// Writes <paramref name="line"/> when refusals for <paramref name="reason"/> start (again, after
    /// <see cref="RefusalQuietSeconds"/> without one); otherwise counts them, and writes the count every
    /// <see cref="RefusalSummarySeconds"/> while they last.
    /// </summary>
    private void ReportRefusal(string reason, Func<string> line)
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        _refusals ??= new Dictionary<string, RefusalRun>(StringComparer.Ordinal);
        if (!_refusals.TryGetValue(reason, out var run))
        {
            _refusals[reason] = run = new RefusalRun();
        }
        else if (now - run.LastSeen <= RefusalQuietSeconds)
        {
            run.LastSeen = now;
            run.Uncounted++;
            if (now - run.Since >= RefusalSummarySeconds)
            {
                WriteCount(reason, run, "in the last " + (now - run.Since).ToString("0", CultureInfo.InvariantCulture) + " s");
                run.Since = now;
            }

            return;
        }
        else if (run.Uncounted > 0)
        {
            WriteCount(reason, run, "before it stopped");
        }

        run.Since = run.LastSeen = now;
        EngineLog.Warning(line());
    }

    private void WriteCount(string reason, RefusalRun run, string when)
    {
        EngineLog.Warning(string.Format(
            CultureInfo.InvariantCulture, "Transform.{0} refused {1} more time(s) {2} [{3}]", reason, run.Uncounted, when, name));
        run.Uncounted = 0;
    }

    private sealed class RefusalRun
    {
        public double Since;
        public double LastSeen;
        public int Uncounted;
    }
}
