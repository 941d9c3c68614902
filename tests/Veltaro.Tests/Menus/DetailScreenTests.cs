using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Menus;

public sealed class DetailScreenTests
{
    private static MenuWorld OpenRome()
    {
        var app = new MenuWorld(MenuWorld.TwoCategories());
        app.Click(app.ButtonOf("City walks"));
        app.Click(app.ButtonOf("Rome Old Town"));
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        return app;
    }

    [Fact]
    public void Fill_ShowsNameRuntimeLinkAndDownloadLabel()
    {
        using var app = OpenRome();
        var d = app.Detail;

        Assert.Equal("Rome Old Town", d.videoName!.text);
        Assert.True(d.runtime!.gameObject.activeSelf);
        Assert.Equal("1:00", d.runtime.text);
        Assert.Equal(22.29f, d.videoName.margin.W, 3);
        Assert.True(d.linkButton!.gameObject.activeSelf);
        Assert.Equal("More about Rome Old Town<sprite=0>", d.linkButton.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!.text);
        Assert.Equal("Download", d.DownloadButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!.text);
        Assert.True(d.downloadIcon!.activeSelf);
        Assert.False(d.deleteIcon!.activeSelf);
    }

    [Fact]
    public void Tab_OnTheDetailScreen_ReachesOnlyItsOwnButtons_NotTheListBeneath()
    {
        using var app = OpenRome();
        Assert.True(app.Refs.mainUIPanel.activeInHierarchy, "the list stays shown under the detail screen");

        var reachable = Veltaro.Engine.UI.EventSystem.current!.FocusableButtons();

        Assert.Contains(app.Detail.playWithVRButton!, reachable);
        Assert.Contains(app.Detail.BackButton!, reachable);
        Assert.All(reachable, b => Assert.True(IsUnder(b.gameObject, app.Detail.gameObject), b.gameObject.Path + " is not on the detail screen"));

        static bool IsUnder(Veltaro.Engine.SceneObject o, Veltaro.Engine.SceneObject root)
        {
            for (var x = o; x is not null; x = x.Parent)
            {
                if (x == root)
                {
                    return true;
                }
            }

            return false;
        }
    }

    [Fact]
    public void OpenLink_OpensOnlyAbsoluteWebAddresses()
    {
        using var app = OpenRome();
        app.Click(app.Detail.linkButton!);
        Assert.Equal(["https://example.org/rome"], app.Fakes.App.OpenedUrls);

        app.Game.videoDataList[app.Detail.index].link!.url = "file:///etc/passwd";
        app.Click(app.Detail.linkButton!);
        Assert.Single(app.Fakes.App.OpenedUrls);
        Assert.Contains(app.Fakes.Log.Messages, m => m.Message.Contains("not an absolute http or https address", StringComparison.Ordinal));
    }

    public enum Outcome
    {
        NoInternet,
        ServerDown,
        ItemGone,
        Unchanged,
    }

    [Theory]
    [InlineData(Outcome.NoInternet)] // the monitor says offline and the item is not stored
    [InlineData(Outcome.ServerDown)] // the master file fetch fails
    [InlineData(Outcome.ItemGone)] // the new master file no longer lists the item
    [InlineData(Outcome.Unchanged)] // same master file: the action runs
    public void DownloadAction_EachCheckOutcome_ShowsItsMessage(Outcome outcome)
    {
        using var app = OpenRome();
        var d = app.Detail;
        switch (outcome)
        {
            case Outcome.NoInternet:
                app.PingDown = true;
                app.World.Advance(3);
                Assert.False(app.Refs.backend.InternetStatusLastCheck);
                break;
            case Outcome.ServerDown:
                app.Offline = true;
                break;
            case Outcome.ItemGone:
                app.Master = MenuWorld.MasterText([("Coasts", ["crete"])], [("crete", "Crete Beach", "beach")]);
                break;
        }

        app.Click(d.DownloadButton!, 1);

        Assert.Equal(outcome == Outcome.NoInternet, d.pleaseConnectToTheInternetMessage!.activeSelf);
        Assert.Equal(outcome == Outcome.ServerDown, d.serverIsUnreachableMessage!.activeSelf);
        Assert.Equal(outcome == Outcome.ItemGone, app.Menu.serverHasBeenUpdated.activeSelf);
        Assert.Equal(outcome == Outcome.Unchanged ? 1 : 0, app.Refs.downloadManager.seamCalls.Count("downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(0)"));
    }
}
