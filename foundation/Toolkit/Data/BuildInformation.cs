using Kelvo.Engine;

namespace Kelvo.Common.Data;

/// <summary>The project's build description, edited as a project asset.</summary>
[Serializable]
public class BuildInformation
{
    public enum ConfigurationType
    {
        Debug = 0,
        Release = 1,
    }

    public enum DeploymentConfigurationType
    {
        Client = 0,
        Server = 1,
    }

    public DeploymentConfigurationType Deployment;
    public ConfigurationType Configuration;
    public string? CompanyName;
    public string? ProductName;
    public Texture? DefaultIcon;
    public BuildVersion SDKVersion = new();

    /// <summary>The build counter.</summary>
    public int BuildVersion;

    /// <summary>The scenes of the build, by name.</summary>
    public List<string> Scenes = new();

    /// <summary>True when both the company and the product name are set.</summary>
    public bool IsValid => !string.IsNullOrEmpty(CompanyName) && !string.IsNullOrEmpty(ProductName);
}
