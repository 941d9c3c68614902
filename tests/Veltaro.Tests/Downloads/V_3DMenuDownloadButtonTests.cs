using Veltaro.App.Downloads;
using Veltaro.Engine;

namespace Veltaro.Tests.Downloads;

public sealed class V_3DMenuDownloadButtonTests
{
    private static readonly (string, string, bool)[] Catalogue = [("rome", "Rome Old Town", true), ("paris", "Paris Cafés", true), ("ph", "Lake Photo", false)];

    [Fact]
    public void StoredMedia_IsDeleted_AndTheQualityChoiceCloses()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        var button = VrButton(app, "rome", ableToPlay4K: true);
        button.qualitySettingButtons!.SetActive(true);

        button.toggleQualityButtons();

        Assert.False(button.qualitySettingButtons.activeSelf);
        Assert.False(app.Entry("rome").dataDownloadedToDevice);
        Assert.False(File.Exists(app.PathOf("rome_video.mp4")));
    }

    [Fact]
    public void FourKDevice_Video_TogglesTheQualityChoice_OrSaysADownloadRuns()
    {
        using var app = DownloadWorld.Start(Catalogue);
        var button = VrButton(app, "rome", ableToPlay4K: true);

        button.toggleQualityButtons();
        Assert.True(button.qualitySettingButtons!.activeSelf);
        button.toggleQualityButtons();
        Assert.False(button.qualitySettingButtons.activeSelf);
        Assert.Empty(app.Fakes.Downloads.Started);

        // Another download runs: the message for 2 seconds, the choice stays closed.
        app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index("paris"));
        button.toggleQualityButtons();
        Assert.True(button.alreadyDownloadingMessage!.activeSelf);
        Assert.False(button.qualitySettingButtons.activeSelf);

        // Pressed again while the message shows: the choice opens.
        app.World.Advance(1);
        button.toggleQualityButtons();
        Assert.True(button.qualitySettingButtons.activeSelf);
        app.World.Advance(1.1);
        Assert.False(button.alreadyDownloadingMessage.activeSelf);
        Assert.Single(app.Fakes.Downloads.Started);
    }

    [Theory]
    [InlineData("ph", true, "photos/ph.png")] // a photo has no quality choice
    [InlineData("rome", false, "media/rome-2k.mp4")] // a device without 4K playback gets the 2K file
    public void PhotoOrNo4K_StartsTheDownloadAtOnce(string id, bool ableToPlay4K, string file)
    {
        using var app = DownloadWorld.Start(Catalogue);
        var button = VrButton(app, id, ableToPlay4K);

        button.toggleQualityButtons();

        Assert.False(button.qualitySettingButtons!.activeSelf);
        Assert.Equal($"{AppFixture.Server}/{file}", Assert.Single(app.Fakes.Downloads.Started).Url);
        Assert.True(app.Manager.currentlyDownloadingSomeMedia);
    }

    // A double click on the VR download button: the first press changes what the button does, the
    // second must not act on the new meaning; a press after the button settled works again.
    [Theory]
    [InlineData(true)] // Delete, then at once a Download that would fetch the copy again
    [InlineData(false)] // the download has just been stored: a press at that moment would delete it
    public void SecondPressOfADoubleClick_DoesNotActOnTheNewMeaning(bool stored)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.Refs.mediaManager.mediaIndexFromDatabaseUsedByPlayer = app.Index("rome");
        var button = app.Refs.vrMenu.downloadButtons[0].gameObject.GetComponent<V_3DMenuDownloadButton>()!;
        app.World.Advance(V_3DMenuDownloadButton.SettleSeconds);
        if (stored)
        {
            app.DownloadFully("rome");
            app.World.Advance(V_3DMenuDownloadButton.SettleSeconds);
            button.toggleQualityButtons();
            Assert.False(app.Entry("rome").dataDownloadedToDevice);
        }
        else
        {
            button.toggleQualityButtons();
            app.World.Advance(0.3);
            app.Fakes.Downloads.Latest!.Succeed();
            Assert.True(app.World.StepUntil(() => app.Entry("rome").dataDownloadedToDevice, maxSeconds: 2));
        }

        int started = app.Fakes.Downloads.Started.Count;
        app.World.Advance(0.1);
        button.toggleQualityButtons();
        Assert.Equal(started, app.Fakes.Downloads.Started.Count);
        Assert.Equal(!stored, app.Entry("rome").dataDownloadedToDevice);

        app.World.Advance(V_3DMenuDownloadButton.SettleSeconds);
        button.toggleQualityButtons();
        Assert.Equal(stored, app.Entry("rome").dataDownloadedToDevice || app.Manager.currentlyDownloadingSomeMedia);
    }

    private static V_3DMenuDownloadButton VrButton(AppFixture app, string id, bool ableToPlay4K)
    {
        app.Refs.mediaManager.ableToPlay4K = ableToPlay4K;
        app.Refs.mediaManager.mediaIndexFromDatabaseUsedByPlayer = app.Index(id);
        var o = new SceneObject("VrDownloadButton", app.World);
        var button = o.AddComponent<V_3DMenuDownloadButton>();
        button.qualitySettingButtons = o.CreateChild("QualitySettingButtons");
        button.qualitySettingButtons.SetActive(false);
        button.alreadyDownloadingMessage = o.CreateChild("AlreadyDownloadingMessage");
        button.alreadyDownloadingMessage.SetActive(false);
        return button;
    }
}
