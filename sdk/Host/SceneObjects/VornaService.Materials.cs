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

    // The textures peers uploaded, held weakly: a replaced one that nothing else holds is the runtime's to collect.
    private readonly List<WeakReference<Texture2D>> _uploaded = [];

    // Set when a texture was replaced without being destroyed: it may be garbage the runtime has yet to collect.
    private bool _replacedSinceCollect;

    /// <summary>Most bytes of decoded pixels that peers' uploads hold at once; <see cref="TextureLimits.MaxUploadedBytes"/> unless the scene sets less.</summary>
    /// <remarks>Not public: a peer writes public properties of scene components by name.</remarks>
    internal long MaxUploadedTextureBytes { get; set; } = TextureLimits.MaxUploadedBytes;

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

        // Sized from the header, before anything is decoded: within the per-picture limits and the uploads' budget.
        // The texture it replaces leaves this material either way (destroyed, or left to whoever else holds it).
        var replaced = material.GetTexture(textureName);
        var previous = destroyCurrentTexture ? replaced : null;
        if (TextureLimits.Check(jpg, out var width, out var height) == TextureLimits.Verdict.Fits)
        {
            RequireUploadRoom((long)width * height * 4, replaced as Texture2D);
        }

        // Decoded before the material is touched: bytes that are no image leave it as it was.
        var texture = new Texture2D(1, 1);
        if (jpg is null || jpg.Length == 0 || !texture.LoadImage(jpg))
        {
            EngineObject.Destroy(texture);
            throw new ArgumentException("The texture bytes are not a decodable image.", nameof(jpg));
        }

        texture.Apply();
        _uploaded.Add(new WeakReference<Texture2D>(texture));
        _replacedSinceCollect |= replaced is not null && previous is null;
        material.SetTexture(textureName, texture);
        if (previous is not null && !ReferenceEquals(previous, texture))
        {
            EngineObject.Destroy(previous);
        }
    }

    // Refuses an upload that would take the pixels held by peers' uploads past the budget. A replaced texture
    // that nothing holds any more still counts until the runtime collects it, so the budget asks for one
    // collection before it refuses: a peer repeating the same call is never refused for its own garbage.
    private void RequireUploadRoom(long bytes, Texture2D? replacedByThisCall)
    {
        if (HeldByUploads(replacedByThisCall) + bytes <= MaxUploadedTextureBytes)
        {
            return;
        }

        // A collection can only help when a replaced texture may have become garbage since the last one; without
        // that, a peer sending refused uploads would make every call a full collection on the main thread.
        if (_replacedSinceCollect)
        {
            _replacedSinceCollect = false;
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var held = HeldByUploads(replacedByThisCall);
        if (held + bytes > MaxUploadedTextureBytes)
        {
            throw ServantRefusal.Refusal(Grpc.Core.StatusCode.ResourceExhausted, string.Format(
                CultureInfo.InvariantCulture,
                "Uploaded textures hold {0} bytes; {1} more would pass the {2} bytes they may hold.",
                held,
                bytes,
                MaxUploadedTextureBytes));
        }
    }

    // Pixels held by the textures peers uploaded that still exist (the one this call replaces left out).
    private long HeldByUploads(Texture2D? leaving)
    {
        long held = 0;
        _uploaded.RemoveAll(r => !r.TryGetTarget(out var t) || t.IsDestroyed);
        foreach (var reference in _uploaded)
        {
            if (reference.TryGetTarget(out var texture) && !ReferenceEquals(texture, leaving))
            {
                held += texture.BytesHeld;
            }
        }

        return held;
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
