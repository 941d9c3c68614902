/*
 * Measures the menu screens once they are laid out and reports parts that reach beyond their row
 * or card. Each test opens screens by clicks, lets frames pass, and gathers findings from
 * RowsOverflowing, which compares the world rectangle of everything Under a row with the row's
 * own. The assertion on the findings comes last, so one failure lists every overflow found.
 */
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Menus;

/// <summary>
/// The renderer passes over a row of a vertical layout that lies outside the clip together with
/// everything under it, so nothing under a row may stick out of it.
/// </summary>
public sealed class LayoutRowTests
{
    /// <summary>
    /// Overhang tolerated on each side: 0.4 passes, 0.6 is reported.
    /// </summary>
    private const float Slack = 0.5f;

    [Fact]
    public void Nothing_under_a_row_of_a_vertical_layout_sticks_out_of_it()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.ButtonOf("City walks"));
        var rome = app.ButtonOf("Rome Old Town").GetComponent<V_VideoButtonMainMenu>()!;
        // Gives the download panel a row and the list row its marker, so that both are there to be
        // measured.
        app.Refs.downloadPanel.addNewItemToDownloads(rome);
        rome.turnOnDownloadedMarker();
        app.World.StepFrames(2);
        var outside = RowsOverflowing(app);

        app.Click(app.Refs.menuUi.sideDownloadsButton);
        Assert.True(app.Refs.downloadPanel.downloadedMediaPanelParent.activeInHierarchy);
        outside.AddRange(RowsOverflowing(app));

        app.Fakes.Input.PressBack();
        app.World.Advance(0.3);
        app.Click(rome.gameObject);
        Assert.True(app.Detail.gameObject.activeInHierarchy);
        outside.AddRange(RowsOverflowing(app));

        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void Nothing_under_a_card_of_the_wide_windows_grid_sticks_out_of_it()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        // Wider than tall, which puts the main list into its grid; the check below proves that the
        // grid is what gets measured.
        app.Refs.canvas.SetScreen(1600, 900);
        app.World.StepFrames(2);
        app.Click(app.ButtonOf("City walks"));
        app.Click(app.ButtonOf("Coasts"));
        app.ButtonOf("Rome Old Town").GetComponent<V_VideoButtonMainMenu>()!.turnOnDownloadedMarker();
        app.World.StepFrames(2);
        Assert.True(app.Refs.mainList.GetComponent<GridLayout>()!.isActiveAndEnabled);

        var outside = RowsOverflowing(app);
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    /// <summary>Parts of the rows of the shown layouts outside their row; hidden parts count too, as they draw where they were laid out once shown.</summary>
    private static List<string> RowsOverflowing(AppFixture app)
    {
        var outside = new List<string>();
        // Rows are the direct children of an active layout. Where layouts are nested, a deep part
        // is checked against each row that holds it.
        var rows = app.World.AllObjects()
            .Where(o => o.activeInHierarchy && (o.GetComponent<VerticalLayout>() is not null || o.GetComponent<GridLayout>() is not null))
            .SelectMany(o => o.Children)
            .Where(r => r.activeSelf && r.Rect is not null);
        foreach (var row in rows)
        {
            Rect bounds = row.Rect!.WorldRect;
            foreach (var part in Under(row).Where(p => p.Rect is not null))
            {
                Rect r = part.Rect!.WorldRect;
                // A rectangle without area covers nothing, so it is passed over wherever it lies.
                if (r.Width > 0 && r.Height > 0 && (r.X < bounds.X - Slack || r.Y < bounds.Y - Slack || r.XMax > bounds.XMax + Slack || r.YMax > bounds.YMax + Slack))
                {
                    outside.Add($"{part.Path} {r} outside {row.Path} {bounds}");
                }
            }
        }

        return outside;
    }

    /// <summary>
    /// Depth first, each child ahead of its own descendants; the object itself is left out.
    /// </summary>
    private static IEnumerable<SceneObject> Under(SceneObject o) => o.Children.SelectMany(c => Under(c).Prepend(c));
}
