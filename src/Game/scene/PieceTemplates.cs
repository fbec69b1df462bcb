using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The piece shapes: each a <see cref="Block"/> template whose cell container holds one cell per square of the shape.
/// Cells sit one unit apart in a container scaled 0.96, so a template is fit-searched at the board pitch; built
/// pieces place their cells at 1.2 times these positions in a container scaled 0.8, which is the same 0.96.
/// </summary>
public static class PieceTemplates
{
    public const float TemplateContainerScale = 0.96f;

    /// <summary>Normal shapes, as rows of text: '#' is a cell, row 0 at the top.</summary>
    public static readonly (string Name, string[] Rows)[] Normal =
    {
        ("One", new[] { "#" }),
        ("Two", new[] { "##" }),
        ("Three", new[] { "###" }),
        ("Four", new[] { "####" }),
        ("Square", new[] { "##", "##" }),
        ("Corner", new[] { "#.", "##" }),
        ("L", new[] { "#.", "#.", "##" }),
        ("J", new[] { ".#", ".#", "##" }),
        ("T", new[] { "###", ".#." }),
        ("S", new[] { ".##", "##." }),
        ("Z", new[] { "##.", ".##" }),
    };

    /// <summary>Hard shapes: big and awkward.</summary>
    public static readonly (string Name, string[] Rows)[] Hard =
    {
        ("Five", new[] { "#####" }),
        ("BigSquare", new[] { "###", "###", "###" }),
        ("BigCorner", new[] { "#..", "#..", "###" }),
        ("Slab", new[] { "###", "###" }),
    };

    /// <summary>Cell offsets of a shape, centred on its bounding box, y up.</summary>
    public static List<Vector2> Cells(string[] rows)
    {
        var cells = new List<Vector2>();
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#') cells.Add(new Vector2(c, -r));
        int width = rows.Max(r => r.Length);
        var centre = new Vector2((width - 1) / 2f, -(rows.Length - 1) / 2f);
        return cells.Select(p => p - centre).ToList();
    }

    public static Template Build(string name, string[] rows, bool hard, Sprite cellSprite)
    {
        return Template.Build(name, root =>
        {
            var block = root.AddComponent<Block>();
            block.IsHard = hard;
            block._layerCheck = LayerMask.Of(BoardSceneBuilder.BoardCellLayer);
            var items = new SceneObject("Items", root);
            items.Transform.LocalScale = new Vector3(TemplateContainerScale);
            block.BlocksContain = items.Transform;
            int k = 0;
            foreach (var p in Cells(rows))
            {
                var cell = new SceneObject("Item" + k++, items);
                cell.Transform.LocalPosition = new Vector3(p, 0);
                var r = cell.AddComponent<SpriteRenderer>();
                r.Sprite = cellSprite;
                var item = cell.AddComponent<BlockItem>();
                item.Render = r;
            }
            // Hard templates are not refreshed at start, so their cell list is stored with them.
            block.InitItem();
        });
    }
}
