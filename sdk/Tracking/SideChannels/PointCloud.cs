using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Draws a list of points as a point mesh whose look the point shader takes from material properties,
/// optionally growing the list from a moving object.
/// </summary>
/// <remarks>
/// Main thread only. The engine's mesh carries no vertex data of its own, so the point vertices and
/// indices live here (<see cref="Vertices"/>, <see cref="Indices"/>) and the mesh gets their bounds.
/// </remarks>
public class PointCloud : Behaviour
{
    /// <summary>The object whose positions are collected; none by default.</summary>
    public Transform? Emiter;

    /// <summary>Points collected per second at most.</summary>
    public float EmissionsPerSecond = 10f;

    /// <summary>Shader property "_StartSize".</summary>
    public float StartSize = 0.1f;

    /// <summary>Shader property "_EndSize".</summary>
    public float EndSize = 0.5f;

    /// <summary>Shader property "_StartColor".</summary>
    public Color StartColor;

    /// <summary>Shader property "_EndColor".</summary>
    public Color EndColor;

    /// <summary>Shader property "_SelectedIndex".</summary>
    public int SelectedIndex = -1;

    /// <summary>Shader property "_SelectedSize".</summary>
    public float SelectedSize = 0.5f;

    /// <summary>Shader property "_SelectedColor".</summary>
    public Color SelectedColor;

    /// <summary>The material the renderer starts from.</summary>
    public Material? Material;

    private readonly List<Vector3> _points = [];
    private MeshFilter? _meshFilter;
    private Material? _material;
    private float _lastEmission = float.NegativeInfinity;

    /// <summary>The points.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The mesh's vertices as last built.</summary>
    public Vector3[] Vertices { get; private set; } = [];

    /// <summary>The mesh's point indices as last built: 0 .. n − 1.</summary>
    public int[] Indices { get; private set; } = [];

    /// <summary>The renderer's own copy of <see cref="Material"/> that the properties are written to.</summary>
    public Material? DrivenMaterial => _material;

    /// <summary>Adds a point and rebuilds the mesh.</summary>
    public void AddPoint(Vector3 position)
    {
        _points.Add(position);
        UpdateMesh();
    }

    /// <summary>Replaces the points, unless the new list equals the current one element by element.</summary>
    public void SetPoints(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == _points.Count && points.SequenceEqual(_points))
        {
            return;
        }

        _points.Clear();
        _points.AddRange(points);
        UpdateMesh();
    }

    /// <summary>With at least 2 points: rebuilds the point mesh and sets "_VertexCount".</summary>
    public void UpdateMesh()
    {
        if (_points.Count < 2 || _meshFilter?.mesh is not { } mesh)
        {
            return;
        }

        Vertices = [.. _points];
        Indices = Enumerable.Range(0, Vertices.Length).ToArray();
        var bounds = new Bounds(Vertices[0], Vector3.zero);
        foreach (var v in Vertices)
        {
            bounds.Encapsulate(v);
        }

        mesh.bounds = bounds;
        _material?.SetFloat("_VertexCount", Vertices.Length);
        UpdateMaterial();
    }

    /// <summary>Writes the look settings into the driven material.</summary>
    public void UpdateMaterial()
    {
        if (_material is null)
        {
            return;
        }

        _material.SetFloat("_StartSize", StartSize);
        _material.SetFloat("_EndSize", EndSize);
        _material.SetColor("_StartColor", StartColor);
        _material.SetColor("_EndColor", EndColor);
        _material.SetInt("_SelectedIndex", SelectedIndex);
        _material.SetFloat("_SelectedSize", SelectedSize);
        _material.SetColor("_SelectedColor", SelectedColor);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _meshFilter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        _meshFilter.mesh = new Mesh();
        var renderer = sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Material;
        _material = renderer.material;
        UpdateMesh();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (IsAlive(Emiter) && EmissionsPerSecond > 0f && Time.time - _lastEmission > 1f / EmissionsPerSecond)
        {
            var at = Emiter!.position;
            var last = _points.Count > 0 ? _points[^1] : Vector3.zero;
            if (at != last)
            {
                AddPoint(at);
                _lastEmission = Time.time;
            }
        }

        UpdateMaterial();
    }
}
