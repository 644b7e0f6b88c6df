using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Engine;
using CoreColor = Kelvo.Core.Color;

namespace Kelvo.Vorna.SDK;

public partial class VornaService
{
    // The own copy handed out per renderer, so that later non-shared requests keep acting on it even
    // if other code swaps the renderer's material. Entries are never removed.
    private readonly Dictionary<Renderer, Material> _materialByRenderer = new(ReferenceEqualityComparer.Instance);

    /// <inheritdoc />
    public void SetRendererEnable(object gameObject, bool enabled)
    {
        var renderer = GetRenderer(gameObject);
        if (renderer is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Cannot {0}({1}). Renderer is null.", "SetRendererEnable", enabled));
            return;
        }

        renderer.enabled = enabled;
    }

    /// <inheritdoc />
    public void SetMaterialTexture(object gameObject, string textureName, byte[] jpg, bool shared, bool destroyCurrentTexture)
    {
        var material = GetMaterial(gameObject, shared);
        if (material is null)
        {
            EngineLog.Error("Cannot SetMaterialTexture(" + LogText.Quote(textureName) + "). Material is null.");
            return;
        }

        // Decoded before the material is touched: bytes that are no image leave it as it was.
        var texture = new Texture2D(1, 1);
        if (jpg is null || jpg.Length == 0 || !texture.LoadImage(jpg))
        {
            EngineObject.Destroy(texture);
            throw new ArgumentException("The texture bytes are not a decodable image.", nameof(jpg));
        }

        texture.Apply();
        var previous = destroyCurrentTexture ? material.GetTexture(textureName) : null;
        material.SetTexture(textureName, texture);
        if (previous is not null && !ReferenceEquals(previous, texture))
        {
            EngineObject.Destroy(previous);
        }
    }

    /// <inheritdoc />
    public void SetMaterialField<T>(object gameObject, string name, T value, bool shared)
    {
        var material = GetMaterial(gameObject, shared);
        if (material is null)
        {
            EngineLog.Error("Cannot SetMaterialField(" + LogText.Quote(name) + "). Material is null.");
            return;
        }

        switch (value)
        {
            case float f:
                material.SetFloat(name, f);
                break;
            case int i:
                material.SetInt(name, i);
                break;
        }
    }

    /// <inheritdoc />
    public void SetMaterialColor(object gameObject, string name, CoreColor? color, bool shared)
    {
        var material = GetMaterial(gameObject, shared);
        if (material is null)
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture, "Cannot {0}({1}, {2}, {3}). Material is null.", "SetMaterialColor", LogText.Quote(name), color, shared));
            return;
        }

        if (color is null)
        {
            // A refusal of the request, not a fault: the peer left the colour out.
            throw new ArgumentException("A colour is required.", nameof(color));
        }

        material.SetColor(name, color.ToVorna());
    }

    /// <inheritdoc />
    public CoreColor GetMaterialColor(object gameObject, string name, bool shared)
    {
        var material = GetMaterial(gameObject, shared);
        if (material is null)
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture, "Cannot {0}({1}, {2}). Material is null.", "GetMaterialColor", LogText.Quote(name), shared));
            return new CoreColor { R = 1, G = 1, B = 1, A = 1 };
        }

        var c = material.GetColor(name);
        return new CoreColor { R = c.r, G = c.g, B = c.b, A = c.a };
    }

    private static Renderer? GetRenderer(object gameObject) =>
        gameObject is SceneObject { IsDestroyed: false } so ? so.GetComponent<Renderer>() : null;

    private Material? GetMaterial(object gameObject, bool shared)
    {
        var renderer = GetRenderer(gameObject);
        if (renderer is null || renderer.IsDestroyed)
        {
            return null;
        }

        if (shared)
        {
            return renderer.sharedMaterial;
        }

        if (_materialByRenderer.TryGetValue(renderer, out var own))
        {
            return own;
        }

        own = renderer.material;
        if (own is not null)
        {
            _materialByRenderer[renderer] = own;
        }

        return own;
    }
}
