using System.Globalization;
using System.Text;
using Kelvo.Common.Data;

namespace Kelvo.Common.Extensions;

/// <summary>Version, file and identifier texts derived from a <see cref="BuildInformation"/>.</summary>
/// <remarks>They expect <see cref="BuildInformation.ProductName"/> and the SDK version to be set.</remarks>
public static class BuildInformationExtensions
{
    private const string PackageCharacters = "abcdefghijklmnopqrstuvwxyz1234567890_";

    /// <summary>"R" for a release build, else "-dev" and the build counter.</summary>
    public static string GetVersionSuffix(this BuildInformation info) =>
        info.Configuration == BuildInformation.ConfigurationType.Release
            ? "R"
            : string.Format(CultureInfo.InvariantCulture, "-dev{0}", info.BuildVersion);

    public static string GetVersion(this BuildInformation info) => info.SDKVersion.ToString() + info.GetVersionSuffix();

    public static string GetVersionedProductName(this BuildInformation info) =>
        info.ProductName! + " (" + info.GetVersion() + ")";

    /// <summary>The product name lower-cased, keeping only letters a to z, digits and underscores.</summary>
    public static string GetPackageProductName(this BuildInformation info)
    {
        var text = new StringBuilder();
        foreach (var c in info.ProductName!.ToLowerInvariant())
        {
            if (PackageCharacters.Contains(c, StringComparison.Ordinal))
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

    public static string GetFilename(this BuildInformation info) =>
        info.GetPackageProductName() + " (" + info.GetVersion() + ")";

    public static string GetApplicationIdentifierSDKVersion(this BuildInformation info) =>
        string.Format(CultureInfo.InvariantCulture, "_{0}_{1}_{2}", info.SDKVersion.Major, info.SDKVersion.Minor, info.SDKVersion.Build);

    public static string GetApplicationIdentifier(this BuildInformation info) =>
        "com." + info.CompanyName + "." + info.GetPackageProductName() + info.GetApplicationIdentifierSDKVersion()
        + (info.Configuration == BuildInformation.ConfigurationType.Release ? "R" : "d");
}
