using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Animation.TransformAnimator;

/// <summary>
/// Shows the points of a path shape while it is edited and cleans them up: a closed line ends at its start again,
/// a repeated end or a point equal to its neighbour goes.
/// </summary>
public sealed class PathVisualEditor
{
    public Vector3[] Path = [];

    private PathLine? m_EditorLine;
    private bool m_EditorModeLastValue;
    private SceneObject? m_SceneObject;

    /// <summary>The line being shown, or none.</summary>
    public PathLine? Line => m_EditorLine;

    public void Update(SceneObject sceneObject, bool editorMode, Vector3[] path)
    {
        m_SceneObject = sceneObject;
        Path = path ?? [];
        if (editorMode != m_EditorModeLastValue)
        {
            m_EditorModeLastValue = editorMode;
            if (editorMode)
            {
                ShowEditor();
            }
            else
            {
                HideEditor();
            }
        }

        SaveEditor();
    }

    public void ShowEditor()
    {
        if (m_EditorLine is null && m_SceneObject.IsValidObject())
        {
            m_EditorLine = m_SceneObject!.AddComponent<PathLine>();
            m_EditorLine.SortingOrder = 1000;
            m_EditorLine.Width = 5f;
        }

        m_EditorLine?.SetPositions(Path);
    }

    public void HideEditor()
    {
        m_EditorLine.DestroySave();
        m_EditorLine = null;
    }

    /// <summary>Reads the line's points back, cleaned; 100 points or more is logged as too heavy.</summary>
    public void SaveEditor()
    {
        if (m_EditorLine is null || m_EditorLine.IsDestroyed)
        {
            return;
        }

        var points = new List<Vector3>(m_EditorLine.Positions);
        if (m_EditorLine.Loop && points.Count > 0)
        {
            points.Add(points[0]);
        }
        else if (points.Count >= 2 && MathHelper.EqVector(points[0], points[^1]))
        {
            points.RemoveAt(points.Count - 1);
        }

        for (var i = points.Count - 1; i > 0; i--)
        {
            if (points[i] == points[i - 1])
            {
                points.RemoveAt(i);
            }
        }

        Path = [.. points];
        m_EditorLine.SetPositions(Path);
        if (Path.Length >= 100)
        {
            Log.Error("Vykonovo narocne cesta ma: " + Path.Length + " bodov OPTIMALIZUJ CESTU");
        }
    }
}

/// <summary>A polyline in world space drawn with debug lines each frame while it exists (the path editor's line).</summary>
public sealed class PathLine : Component
{
    private Vector3[] m_Positions = [];

    public int SortingOrder;
    public float Width = 1f;
    public bool Loop;
    public Color Color = new(1f, 0.8f, 0.2f);

    public IReadOnlyList<Vector3> Positions => m_Positions;

    public void SetPositions(Vector3[] positions) => m_Positions = [.. positions ?? []];

    protected override void OnFrame()
    {
        for (var i = 1; i < m_Positions.Length; i++)
        {
            DebugDraw.Line(m_Positions[i - 1], m_Positions[i], Color);
        }

        if (Loop && m_Positions.Length > 2)
        {
            DebugDraw.Line(m_Positions[^1], m_Positions[0], Color);
        }
    }
}
