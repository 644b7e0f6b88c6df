/*
 * Supplies the numbers behind the version texts of BuildInformationExtensions; parts left unset
 * stay 0, so a new instance prints "0.0.0".
 */
using System.Globalization;

namespace Kelvo.Common.Data;

/// <summary>A three-part version number.</summary>
[Serializable]
public class BuildVersion
{
    public int Major;
    public int Minor;
    public int Build;

    /// <summary>"Major.Minor.Build".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Minor, Build);
}
