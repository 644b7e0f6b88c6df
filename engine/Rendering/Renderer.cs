namespace Kelvo.Engine;

/// <summary>Base of the components the window backend draws.</summary>
/// <remarks>Reading <see cref="material"/> gives this renderer its own copy of the shared material
/// (made once), so changing it does not restyle every object sharing the original.</remarks>
public abstract class Renderer : Component
{
    private Material?[] _sharedMaterials = [null];
    private bool _ownsFirstMaterial;

    /// <summary>Whether the renderer is drawn; true by default.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The first material as shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = [value];
            }
            else
            {
                _sharedMaterials[0] = value;
            }

            _ownsFirstMaterial = false;
        }
    }

    /// <summary>This renderer's own first material: a copy of the shared one, made on first read.</summary>
    public Material? material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared is null || _ownsFirstMaterial)
            {
                return shared;
            }

            var own = new Material(shared) { name = shared.name + " (Instance)" };
            _sharedMaterials[0] = own;
            _ownsFirstMaterial = true;
            return own;
        }

        set
        {
            sharedMaterial = value;
            _ownsFirstMaterial = value is not null;
        }
    }

    /// <summary>All materials as shared (a copy of the array).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            _ownsFirstMaterial = false;
        }
    }

    /// <summary>All materials, the first one this renderer's own copy (see <see cref="material"/>).</summary>
    public Material?[] materials
    {
        get
        {
            _ = material;
            return (Material?[])_sharedMaterials.Clone();
        }

        set => sharedMaterials = value;
    }

    /// <summary>World-space bounding box of what is drawn.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    // A clone shares the original's materials; its first read of material makes its own copy.
    internal override void OnCloned() => _ownsFirstMaterial = false;

    /// <summary>The world bounds of local-space bounds under the object's local-to-world matrix.</summary>
    internal Bounds WorldBounds(Bounds local)
    {
        var m = transform.localToWorldMatrix;
        var min = local.min;
        var max = local.max;
        var result = new Bounds(m.MultiplyPoint3x4(min), Vector3.zero);
        for (var i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.x : min.x, (i & 2) != 0 ? max.y : min.y, (i & 4) != 0 ? max.z : min.z);
            result.Encapsulate(m.MultiplyPoint3x4(corner));
        }

        return result;
    }
}
