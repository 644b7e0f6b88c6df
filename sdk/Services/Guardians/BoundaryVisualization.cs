using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>One guardian: an outline on the floor with a wall height, drawn as a coloured wall and an outline line.</summary>
/// <remarks>
/// Main thread only; the shared palette too. The wall and colour are made once, when the object starts,
/// from the <see cref="Id"/>, <see cref="Points"/> and <see cref="Height"/> its creator set; later changes are not shown.
/// </remarks>
public class BoundaryVisualization : Behaviour
{
    /// <summary>Colour of the native guardian.</summary>
    public static readonly Color NativeColor = new(1f, 0f, 0f, 1f);

    // Shared by all guardians, refilled when empty, so consecutive created guardians tell apart.
    private static readonly List<Color> Palette = [];

    /// <summary>The guardian's id.</summary>
    public string Id = string.Empty;

    /// <summary>The outline's points, in order.</summary>
    public Vector3[] Points = [];

    /// <summary>The wall's height above each point, along the up axis.</summary>
    public float Height;

    private LineRenderer? _line;
    private bool _visible;

    /// <summary>Whether the wall and the line are drawn; writing runs <see cref="UpdateVisibility"/>.</summary>
    public bool Visible
    {
        get => _visible;
        set => UpdateVisibility(value);
    }

    /// <summary>The wall built when the object started, or null while none is built (fewer than 4 points, or not started yet).</summary>
    public BoundaryWall? Wall { get; private set; }

    /// <summary>The colour the guardian took when its wall was built, or null when it took none.</summary>
    public Color? WallColor { get; private set; }

    /// <summary>The native guardian's name when this guardian was made; a guardian of that id is drawn red.</summary>
    internal string? NativeName { get; set; }

    /// <summary>Stores the flag and switches the line renderer and the object's mesh renderer together.</summary>
    public void UpdateVisibility(bool visible)
    {
        _visible = visible;
        if (_line is not null && !_line.IsDestroyed)
        {
            _line.enabled = visible;
        }

        var mesh = GetComponent<MeshRenderer>();
        if (mesh is not null)
        {
            mesh.enabled = visible;
        }
    }

    /// <summary>Red for the native guardian; otherwise the next palette colour, refilling the palette when empty.</summary>
    public Color GenerateRandomColor()
    {
        if (NativeName is not null && Id == NativeName)
        {
            return NativeColor;
        }

        if (Palette.Count == 0)
        {
            RefreshColors();
        }

        var color = Palette[0];
        Palette.RemoveAt(0);
        return color;
    }

    /// <summary>Refills the shared palette: green, blue, yellow, grey, cyan, magenta, white.</summary>
    public static void RefreshColors()
    {
        Palette.Clear();
        Palette.AddRange(
        [
            new Color(0f, 1f, 0f, 1f),
            new Color(0f, 0f, 1f, 1f),
            new Color(1f, 235f / 255f, 4f / 255f, 1f),
            new Color(0.5f, 0.5f, 0.5f, 1f),
            new Color(0f, 1f, 1f, 1f),
            new Color(1f, 0f, 1f, 1f),
            new Color(1f, 1f, 1f, 1f),
        ]);
    }

    /// <inheritdoc />
    /// <remarks>Runs when the object is first active, inside the creating operation.</remarks>
    protected override void Awake()
    {
        _line = sceneObject.GetComponentInChildren<LineRenderer>(includeInactive: true);
    }

    /// <inheritdoc />
    /// <remarks>Runs before the first frame, after the creating operation set the outline.</remarks>
    protected override void Start()
    {
        var wall = BoundaryWall.Build(Points, Height);
        if (wall is null)
        {
            return;
        }

        var color = GenerateRandomColor();
        Wall = wall;
        WallColor = color;
        Paint(GetComponent<MeshRenderer>(), color);
        Paint(_line, color);

        var filter = GetComponent<MeshFilter>();
        if (filter is not null)
        {
            var mesh = new Mesh { name = "GuardianWall", vertices = wall.Vertices, uv = wall.Uv };
            mesh.triangles = wall.Triangles;
            mesh.bounds = wall.Bounds;
            filter.mesh = mesh;
        }

        if (_line is not null)
        {
            _line.positionCount = Points.Length;
            _line.SetPositions(Points);
        }
    }

    private static void Paint(Renderer? renderer, Color color)
    {
        if (renderer is null || renderer.IsDestroyed)
        {
            return;
        }

        if (renderer.material is { } material)
        {
            material.color = color;
        }
        else
        {
            renderer.material = new Material { color = color };
        }
    }
}
