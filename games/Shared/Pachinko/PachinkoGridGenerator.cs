using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace _App.Games.Shared.Pachinko;

/// <summary>
/// Generates the board's peg field inside its own rectangle: rows of pegs at even spacing with a staggered row
/// between each two, then bent by a power curve. Every peg is a copy of <see cref="StaticGo"/>, anchored so that it
/// stretches with the board.
/// </summary>
public sealed class PachinkoGridGenerator : Component
{
    /// <summary>The field of the last generation.</summary>
    public PachinkoGrid? Grid;

    /// <summary>The peg template; it must not be a child of the generator, whose children each generation clears.</summary>
    public SceneObject? StaticGo;

    /// <exception cref="InvalidOperationException">The generator is not on a rectangle, or has no peg template.</exception>
    public void GenerateGrid(int rows, int columns, Vector2 scaledOffset, Vector2Int scalePower, Vector2 centerOffset)
    {
        var rect = Transform as RectangleTransform ?? throw new InvalidOperationException();
        var template = StaticGo ?? throw new InvalidOperationException($"The grid generator '{Object.Name}' has no peg template!!!");
        ClearChildren();
        Grid = new PachinkoGrid(new Vector2Int(columns, rows), scaledOffset, scalePower);
        Grid.GenerateGrid(rect, template, centerOffset);
    }

    /// <summary>The field of a grid configuration, its powers truncated towards zero to whole numbers.</summary>
    public void GenerateGrid(Config.PachinkoGridConfig grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var power = grid.GridScalePower.Value;
        GenerateGrid(grid.Rows.Value, grid.Columns.Value, grid.GridScaleOffset.Value, new Vector2Int((int)power.x, (int)power.y), grid.GridCenterOffset.Value);
    }

    private void ClearChildren()
    {
        while (Transform.ChildCount > 0)
        {
            Objects.DestroyNow(Transform.GetChild(Transform.ChildCount - 1).Object);
        }
    }

    /// <summary>A generated field: its size in pegs, its bend and its rows in generation order.</summary>
    [Serializable]
    public sealed class PachinkoGrid
    {
        /// <summary>x columns, y rows.</summary>
        public Vector2Int Dimension;

        public Vector2Int Power;

        /// <summary>The bend's factors, in fractions of the board.</summary>
        public Vector2 OffsetScale;

        public List<PachinkoGridRow> GridRows = [];

        public PachinkoGrid(Vector2Int dimension, Vector2 offsetScale, Vector2Int power)
        {
            Dimension = dimension;
            OffsetScale = offsetScale;
            Power = power;
        }

        public PachinkoGrid()
        {
        }

        /// <summary>Every peg of the field, row by row.</summary>
        public IEnumerable<RectangleTransform> Pegs => GridRows.SelectMany(r => r.RowTransforms);

        /// <summary>
        /// R - 1 main rows of C - 1 pegs and, between them, R - 2 offset rows of C - 2 pegs in the middles of the
        /// cells; fewer than two rows or columns give no pegs.
        /// </summary>
        public void GenerateGrid(RectangleTransform target, SceneObject template, Vector2 centerOffset)
        {
            ArgumentNullException.ThrowIfNull(target);
            ArgumentNullException.ThrowIfNull(template);
            var (columns, rows) = (Dimension.x, Dimension.y);
            if (rows >= 2)
            {
                var size = target.Rect;
                var (width, height) = (size.width, size.height);
                var position = target.AnchoredPosition;
                var cellWidth = width / columns;
                var cellHeight = height / rows;
                var left = position.x - ((width * 0.5f) + (centerOffset.x * width * 0.25f));
                var bottom = position.y - ((height * 0.5f) + (centerOffset.y * height * 0.25f));
                for (var r = 1; r < rows; r++)
                {
                    var main = new PachinkoGridRow(r);
                    var offset = new PachinkoGridRow(r + 1);
                    for (var i = 1; i < columns; i++)
                    {
                        main.AddTransform(Peg(target, template, "{0}_{1}_{2}", i, r, new Vector2(left + (cellWidth * i), bottom + (cellHeight * r))));
                        if (r < rows - 1 && i < columns - 1)
                        {
                            var at = new Vector2(left + (cellWidth * i) + (cellWidth * 0.5f), bottom + (cellHeight * r) + (cellHeight * 0.5f));
                            offset.AddTransform(Peg(target, template, "{0}_{1}_{2}_T", i, r, at));
                        }
                    }

                    GridRows.Add(main);
                    if (offset.RowTransforms.Count > 0)
                    {
                        GridRows.Add(offset);
                    }
                }
            }

            ApplyGridOffsets();
        }

        /// <summary>
        /// Anchors <paramref name="target"/> around the point <paramref name="position"/> (an anchored position from
        /// the centre of its current anchors), keeping its size, so it stretches with its parent from then on.
        /// </summary>
        internal static void SetPositionAnchored(RectangleTransform target, Vector2 position, Vector2 parentSize)
        {
            var own = target.Rect;
            var (w, h) = (own.width, own.height);
            var pivot = target.Pivot;
            var x = position.x + (parentSize.x * (target.AnchorMin.x + target.AnchorMax.x) * 0.5f);
            var y = position.y + (parentSize.y * (target.AnchorMin.y + target.AnchorMax.y) * 0.5f);
            target.AnchorMin = new Vector2((x - (w * pivot.x)) / parentSize.x, (y - (h * pivot.y)) / parentSize.y);
            target.AnchorMax = new Vector2((x + (w * (1f - pivot.x))) / parentSize.x, (y + (h * (1f - pivot.y))) / parentSize.y);
            target.SizeDelta = Vector2.Zero;
            target.AnchoredPosition = Vector2.Zero;
        }

        private static RectangleTransform Peg(RectangleTransform target, SceneObject template, string pattern, int column, int row, Vector2 at)
        {
            var peg = Objects.Instantiate(template, target, keepWorldPlacement: false);
            peg.Name = string.Format(CultureInfo.InvariantCulture, pattern, template.Name, column, row);
            peg.SetActive(true);
            var rect = peg.RectTransform ?? throw new InvalidOperationException($"The peg '{peg.Name}' has no rectangle!!!");
            SetPositionAnchored(rect, at, target.Rect.Size);
            return rect;
        }

        private void ApplyGridOffsets()
        {
            foreach (var peg in Pegs)
            {
                var cx = ((peg.AnchorMin.x + peg.AnchorMax.x) * 0.5f) - 0.5f;
                var cy = ((peg.AnchorMin.y + peg.AnchorMax.y) * 0.5f) - 0.5f;
                var shift = new Vector2(MathF.Pow(cy, Power.x) * OffsetScale.x, MathF.Pow(cx, Power.y) * OffsetScale.y);
                peg.AnchorMin += shift;
                peg.AnchorMax += shift;
            }
        }
    }

    /// <summary>One row of pegs, in column order.</summary>
    [Serializable]
    public sealed class PachinkoGridRow
    {
        public int RowNumber;

        public List<RectangleTransform> RowTransforms = [];

        public PachinkoGridRow(int rowNumber)
        {
            RowNumber = rowNumber;
        }

        public PachinkoGridRow()
        {
        }

        public void AddTransform(RectangleTransform peg) => RowTransforms.Add(peg);
    }
}

/// <summary>An editing tool: turns a rectangle placed by position into one anchored to stretch with its parent.</summary>
public sealed class RectTransformUtils : Component
{
    public RectangleTransform? RectTransform;

    public RectangleTransform? ParentTransform;

    /// <summary>Fills the empty references with the object's own rectangle and its parent's.</summary>
    public void ValidateReferences()
    {
        RectTransform ??= Transform as RectangleTransform;
        ParentTransform ??= Transform.Parent as RectangleTransform;
    }

    /// <summary>Converts a rectangle whose anchors meet in at least one axis; one spread in both is left alone.</summary>
    public void CalculateAnchors(float checkTolerance)
    {
        if (RectTransform is not { } rect || ParentTransform is not { } parent)
        {
            return;
        }

        var spread = rect.AnchorMax - rect.AnchorMin;
        if (MathF.Abs(spread.x) > checkTolerance && MathF.Abs(spread.y) > checkTolerance)
        {
            return;
        }

        PachinkoGridGenerator.PachinkoGrid.SetPositionAnchored(rect, rect.AnchoredPosition, parent.Rect.Size);
    }
}
