using Kelvo.Engine;

namespace Kelvo.Vemtro.Data;

/// <summary>The demo's named layers, defined in the engine's layer table on first use.</summary>
public static class DemoLayers
{
    public const string Visuals = "Visuals";
    public const string Dynamic = "Dynamic";
    public const string Interactive = "Interactive";
    public const string Grab = "Grab";
    public const string Hands = "Hands";

    private static readonly string[] Names = [Visuals, Dynamic, Interactive, Grab, Hands];

    /// <summary>Defines every demo layer that the table lacks, in the first free user slots (8 upwards).</summary>
    public static void Ensure()
    {
        var next = 8;
        foreach (var name in Names)
        {
            if (LayerMask.NameToLayer(name) >= 0)
            {
                continue;
            }
            while (next < 32 && LayerMask.LayerToName(next).Length > 0)
            {
                next++;
            }
            if (next == 32)
            {
                EngineLog.Warning("DemoLayers: no free layer left for " + name);
                return;
            }
            Layers.Define(next, name);
        }
    }
}
