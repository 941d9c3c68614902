using Veltaro.App.Menus;
using Veltaro.Engine;

namespace Veltaro.Tests.Downloads;

public sealed class V_DownloadPanelTests
{
    private static readonly (string, string, bool)[] Catalogue =
        [("rome", "Rome Old Town", true), ("paris", "Paris Cafés", true), ("crete", "Crete Beach", true), ("ph", "Lake Photo", false)];

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)] // two copies still fit
    [InlineData(3, true)] // the third switches scrolling on
    [InlineData(4, true)]
    public void Activation_SwitchesScrollingByTheNumberOfCopies_AtOnceAndAtTheEndOfTheFrame(int copies, bool scrolling)
    {
        using var app = new DownloadWorld(Catalogue);
        var panel = app.Refs.downloadPanel;
        var holder = new SceneObject("Copies", app.World);
        for (int i = 0; i < copies; i++)
        {
            app.Menu.buttonList2DCopyusedInDownloads.Add(holder.CreateChild("Copy" + i).AddComponent<V_VideoButtonMainMenu>());
        }

        panel.downloadedMediaScroll.enabled = !scrolling;
        app.Refs.menuUi.downloadCanvas.SetActive(true);
        Assert.Equal(scrolling, panel.downloadedMediaScroll.enabled);

        // Whatever the layout did meanwhile, the end of the frame sets it again.
        panel.downloadedMediaScroll.enabled = !scrolling;
        app.World.Step(1.0 / 60);
        Assert.Equal(scrolling, panel.downloadedMediaScroll.enabled);
    }

    [Fact]
    public void DeletingOneOfThreeCopies_SwitchesScrollingOffAtOnce()
    {
        using var app = new DownloadWorld(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("paris");
        app.DownloadFully("ph");
        app.Refs.menuUi.downloadCanvas.SetActive(true);
        app.World.Step(1.0 / 60);
        Assert.True(app.Refs.downloadPanel.downloadedMediaScroll.enabled);

        app.ButtonOf("paris").downloadCopy!.deleteDownloadedData();

        Assert.False(app.Refs.downloadPanel.downloadedMediaScroll.enabled);
        Assert.Equal(2, app.Menu.buttonList2DCopyusedInDownloads.Count);
    }

    [Fact]
    public void AddNewItemToDownloads_CopiesTheButtonsContent_IntoThePanel()
    {
        using var app = new DownloadWorld(Catalogue);
        var source = app.ButtonOf("rome");

        var copy = app.Refs.downloadPanel.addNewItemToDownloads(source)!;

        Assert.Same(app.Refs.downloadPanel.downloadedMediaPanelParent, copy.gameObject.Parent);
        Assert.True(copy.isThisADownloadedCopy);
        Assert.True(copy.deleteButton!.activeSelf);
        Assert.Equal(source.videoIndexDatabase, copy.videoIndexDatabase);
        Assert.Equal("Rome Old Town", copy.text!.text);
        Assert.Same(source.thumbnail!.sprite, copy.thumbnail!.sprite);
        Assert.Contains(copy, app.Menu.buttonList2DCopyusedInDownloads);
    }
}
