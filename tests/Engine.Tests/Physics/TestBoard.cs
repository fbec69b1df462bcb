/*
 * Builds a 10 by 10 grid of box colliders for physics tests in one constructor call, stamping each
 * cell from a template under a movable container.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Physics;

/// <summary>A 10 x 10 board laid out like the game's: 0.96 pitch, collider 1.2 on cells scaled 0.8, row 0 at the top.</summary>
sealed class TestBoard
{
    public const int Size = 10;
    public const int CellLayer = 8;
    public static readonly int CellMask = LayerMask.Of(CellLayer);

    public readonly SceneObject Container;
    public readonly BoxCollider[,] Cells = new BoxCollider[Size, Size];
    public readonly Template CellTemplate;

    public TestBoard(Vector3 containerPosition = default)
    {
        CellTemplate = Template.Build("cell", root =>
        {
            root.Layer = CellLayer;
            root.AddComponent<BoxCollider>();
        });
        CellTemplate.GetComponent<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
        Container = new SceneObject("board");
        Container.Transform.Position = containerPosition;
        for (int i = 0; i < Size; i++)
        for (int j = 0; j < Size; j++)
        {
            var cell = CellTemplate.Instantiate(Container);
            cell.Name = $"cell {i},{j}";
            // The row index i moves down and j moves right, local to the container: cell 0,0 lands
            // at (-4.2, 4.2) and cell 9,9 at (4.44, -4.44), since 9 * 0.96 = 8.64.
            cell.Transform.LocalPosition = new Vector3(0.96f * j - 4.2f, 4.2f - 0.96f * i, 0);
            // 1.2 * 0.8 = 0.96, the pitch, so neighbouring colliders meet edge to edge.
            cell.Transform.LocalScale = new Vector3(0.8f);
            Cells[i, j] = cell.GetComponent<BoxCollider>();
        }
    }

    public Vector2 Centre(int i, int j) => Cells[i, j].Transform.Position.XY();
}
