/*
 * Registers a scene whose single object plays a looping chip animation on a ten-by-ten board.
 * Registration only hands over a callback; when the scene manager runs it, the board component is
 * added and its Start hooks the painter into the host's rendering and starts the drop routine.
 * From then on the routine writes the chip grid and the painter reads it, and that grid is all
 * they share. The render hook is held so that destroying the component also stops the drawing.
 */
using System.Collections;
using System.Numerics;
using Tallomir.Engine;

namespace Tallomir;

/// <summary>
/// The first scene until the menus arrive: the table's felt, a ten-by-ten board of card cells with the four free
/// corners, and chips of the two teams dropping onto it one after another. A click shakes the view.
/// </summary>
internal static class WelcomeScene
{
    public const string Name = "Welcome";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var table = new GameObject("Table");
        table.AddComponent<WelcomeBoard>();
    });
}

/// <summary>Draws the welcome board through the host's shape surface and drops chips with a step routine.</summary>
internal sealed class WelcomeBoard : MonoBehaviour
{
    private static readonly Color Felt = Color.FromHex("#0E4D3A");
    private static readonly Color FeltEdge = Color.FromHex("#0A3629");
    private static readonly Color Frame = Color.FromHex("#3B2A1A");
    private static readonly Color CellLight = Color.FromHex("#F4EFE3");
    private static readonly Color CellDark = Color.FromHex("#E2D6BC");
    private static readonly Color Corner = Color.FromHex("#D4A72C");
    private static readonly Color[] Teams = [Color.FromHex("#2F6FD6"), Color.FromHex("#D63B3B")];

    /// <summary>
    /// Zero is an empty cell, 1 and 2 are the team index plus one, which is why Draw subtracts one
    /// before it looks up the colour.
    /// </summary>
    private readonly int[,] chips = new int[10, 10];
    private IDisposable? drawing;
    /// <summary>
    /// Chips dropped since the last clearing. It also decides whose turn it is, so it goes back to
    /// zero together with the grid.
    /// </summary>
    private int placed;

    protected override void Start()
    {
        drawing = FrameHooks.Current.Render.Add("welcome board", Draw);
        StartCoroutine(DropChips());
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Screen.Shake();
    }

    protected override void OnDestroy() => drawing?.Dispose();

    private IEnumerator DropChips()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.35f);
            // 24 chips leave plenty of the 96 cells outside the corners free, so the search below
            // ends quickly. With a limit above 96 it would find no cell and spin without yielding,
            // freezing the game.
            if (placed >= 24)
            {
                yield return new WaitForSeconds(1.5f);
                Array.Clear(chips);
                placed = 0;
                continue;
            }
            int row, col;
            do
            {
                row = Engine.Random.Range(0, 10);
                col = Engine.Random.Range(0, 10);
            } while (chips[row, col] != 0 || IsCorner(row, col));
            // The teams alternate: placed 0 writes 1, placed 1 writes 2, placed 2 writes 1 again.
            chips[row, col] = 1 + placed % 2;
            placed++;
        }
    }

    private static bool IsCorner(int row, int col) => (row is 0 or 9) && (col is 0 or 9);

    private void Draw()
    {
        var surface = World.Current.DrawSurface;
        if (surface == null) return;
        float w = Screen.Width, h = Screen.Height;
        surface.FillRectangle(0, 0, w, h, FeltEdge);
        surface.FillRoundedRectangle(16, 16, w - 32, h - 32, 0.04f, Felt);

        // The board is a centred square measured by the shorter side. A 1000 by 800 screen gives
        // size 688, cell 68.8 and origin (156, 56).
        var size = MathF.Min(w, h) * 0.86f;
        var cell = size / 10f;
        var origin = new Vector2((w - size) / 2f, (h - size) / 2f);
        surface.FillRoundedRectangle(origin.X - 14, origin.Y - 14, size + 28, size + 28, 0.05f, Frame);
        for (var row = 0; row < 10; row++)
        {
            for (var col = 0; col < 10; col++)
            {
                var x = origin.X + col * cell;
                var y = origin.Y + row * cell;
                var face = IsCorner(row, col) ? Corner : (row + col) % 2 == 0 ? CellLight : CellDark;
                // Two units off each side leave a gap of four between neighbours, through which
                // the frame shows.
                surface.FillRoundedRectangle(x + 2, y + 2, cell - 4, cell - 4, 0.25f, face);
                if (chips[row, col] == 0) continue;
                var centre = new Vector2(x + cell / 2f, y + cell / 2f);
                // Later shapes cover earlier ones, so the shadow comes first, then the chip, then
                // the highlight.
                surface.FillCircle(centre + new Vector2(1.5f, 2.5f), cell * 0.34f, Color.Black.WithAlpha(0.35f));
                surface.FillCircle(centre, cell * 0.34f, Teams[chips[row, col] - 1]);
                surface.FillCircle(centre - new Vector2(cell * 0.08f, cell * 0.08f), cell * 0.12f, Color.White.WithAlpha(0.3f));
            }
        }
    }
}
