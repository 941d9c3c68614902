using Veltaro.App.Scene;
using Veltaro.App.VrMenu;
using Veltaro.Engine;

namespace Veltaro.Tests.VrMenu;

/// <summary>The VR menu's steps over <see cref="AppFixture"/>: the app started on numbered items, stepped to the open main list.</summary>
internal static class VrWorld
{
    /// <summary>The app on <see cref="MasterText"/> of <paramref name="items"/>, 4 s after its start.</summary>
    public static AppFixture Start(int items, bool vrHome = false, Func<int, bool>? isPhoto = null)
    {
        var app = new AppFixture().FromVrHome(vrHome).Online(MasterText(items, isPhoto ?? (_ => false))).Start();
        app.World.Advance(4);
        return app;
    }

    /// <summary>
    /// A master text of <paramref name="count"/> items "item0", "item1", … named "Place 0.mp4", … in one
    /// category; the files of the entry at place i are named "item{i}" whatever its id.
    /// </summary>
    public static string MasterText(int count, Func<int, bool> isPhoto, Func<int, string>? name = null, Func<int, string>? id = null) =>
        CatalogueText.OneCategory("All", [.. Enumerable.Range(0, count).Select(i => new CatalogueEntry(id?.Invoke(i) ?? "item" + i, name?.Invoke(i) ?? "Place " + i + ".mp4")
        {
            Stem = "item" + i,
            Kind = isPhoto(i) ? "image" : "video",
        })]);

    extension(AppFixture app)
    {
        public SceneObject BlackSphere => app.Media.blackSphere!;

        public V_3DUIManager Ui => app.Refs.vrMenu;

        public VrScene.Refs Vr => app.Refs.vrScene;

        /// <summary>Into VR as a user would arrive: state CardBoard, the VR menu root shown, the media of <paramref name="index"/> on.</summary>
        public void EnterVr(int index = 0)
        {
            app.Detail.index = index;
            app.Game.transitionTo3DMode();
            app.Media.mediaIndexWhenEnteredVRForFistTime = index;
            app.Media.mediaIndexFromDatabaseUsedByPlayer = index;
            app.Ui.UI_Base!.SetActive(true);
            app.World.StepFrames(2);
        }

        /// <summary>Catalogue indexes the first grid copy shows, slot by slot; -1 for an empty placeholder.</summary>
        public List<int> Shown(List<V_Button3DMenuVideo>? list = null) =>
            [.. (list ?? app.Ui.button3DList).Take(app.Ui.defaultNumberOfButtonsInGrid).Select(b => b.currentInteractable ? b.videoIndex : -1)];
    }
}
