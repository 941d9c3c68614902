/*
 * Builds the message panels of the 2D menus, each left inactive until something shows it. Build
 * calls BuildMainMessages after the screens are made; it creates the passing signs and the loading
 * cover by hand and gets the rest from Dialog, directly or through the small builders above it,
 * which add a component to the panel. The panels are stored in r.messages under string keys, and
 * AddMenuManager later reads those keys to hand the objects or their components to the managers.
 * Creation order is stacking order, so moving a call changes what covers what.
 */
using System.Numerics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

// The message panels over the 2D screens: the checking sign, the connection and server messages, the dialogs.
public static partial class MenuScene
{
    /// <summary>
    /// The message of a failed download or delete, over every 2D screen: it names the media and the
    /// cause, so the person knows what to change (free space, the storage folder) or that waiting helps.
    /// </summary>
    private static SceneObject DownloadProblemDialog(SceneObject canvas)
    {
        // The body starts empty because the sentence depends on the problem. Dialog returns the
        // panel already hidden, with an OK button that closes it.
        var o = Dialog(canvas, "DownloadProblemMessage", "Download failed", "", ("OK", null));
        var message = o.AddComponent<DownloadProblemMessage>();
        // The labels are found by the object names Dialog gives them, "Card", "Title" and "Text".
        // With ?. a renamed object doesn't throw here: the field is left null.
        message.title = o.Find("Card")?.Find("Title")?.GetComponent<Label>();
        message.body = o.Find("Card")?.Find("Text")?.GetComponent<Label>();
        message.downloadTitle = "Download failed";
        message.deleteTitle = "Couldn't delete";
        // ConnectionLost is the only cause with a title of its own, since that download stopped
        // partway and can be resumed.
        message.downloadTitles = new() { [DownloadProblem.ConnectionLost] = "Download stopped" };
        // {name} and {status} are literal placeholders, not C# interpolation, so they must stay
        // spelled this way. {status} is used in the FileNotOnServer and ServerRefused texts only.
        // The two minutes and the week in the ConnectionLost text are plain words, so changing
        // such a limit in code doesn't change them.
        message.downloadTexts = new()
        {
            [DownloadProblem.DiskFull] = "There isn't enough free space on this device for “{name}”. Free up some space, then tap Download again.",
            [DownloadProblem.FolderNotWritable] = "“{name}” can't be saved: the app's storage folder is read-only or may not be written to.",
            [DownloadProblem.NameTooLong] = "“{name}” can't be saved: its file name is too long for this device's storage.",
            [DownloadProblem.HostUnreachable] = "“{name}” couldn't be downloaded: the server that holds it stopped answering. Try again later.",
            [DownloadProblem.FileNotOnServer] = "“{name}” couldn't be downloaded: the server doesn't have the file (error {status}).",
            [DownloadProblem.ServerRefused] = "“{name}” couldn't be downloaded: the server refused to send it (error {status}).",
            [DownloadProblem.NoDownloadAddress] = "“{name}” can't be downloaded: its address in our catalogue isn't one the app can download from.",
            [DownloadProblem.ConnectionLost] = "“{name}” stopped downloading: the connection stayed away for two minutes. What was downloaded is kept for a week, also if you close the app: tap Download once you're back online and it carries on from there.",
            [DownloadProblem.Unknown] = "“{name}” couldn't be downloaded. Tap Download to try again.",
        };
        // Three of the nine causes above have a delete text; the others describe a transfer or a
        // lack of space. Each text says the file is still on the device, because the delete
        // failed.
        message.deleteTexts = new()
        {
            [DownloadProblem.FolderNotWritable] = "“{name}” couldn't be deleted: the app's storage folder is read-only or may not be written to. It is still on this device.",
            [DownloadProblem.NameTooLong] = "“{name}” couldn't be deleted: its file name is too long for this device's storage. It is still on this device.",
            [DownloadProblem.Unknown] = "“{name}” couldn't be deleted. It is still on this device; try again later.",
        };
        return o;
    }

    /// <summary>At the foot of the main list after a first back press: a second one within the window quits.</summary>
    private static SceneObject ExitHint(SceneObject canvas)
    {
        var o = canvas.CreateChild("ExitHint");
        // The corner radius of 22 below is half the height of 44, which makes the ends round;
        // change the two together.
        o.Rect!.Pin(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(320, 44));
        var bg = o.AddComponent<Image>();
        bg.color = Theme.SurfaceRaised;
        bg.cornerRadius = 22;
        // Neither the background nor the text takes taps, so the list under the hint stays usable
        // while it shows.
        bg.raycastTarget = false;
        // Empty here: AddMenuManager sets the wording as exitHintText on the menu manager.
        var t = Text(o, "Text", "", Theme.CaptionSize + 1, Theme.TextPrimary);
        t.alignment = TextAlign.Center;
        t.gameObject.Rect!.Stretch(12, 0, 12, 0);
        t.raycastTarget = false;
        var note = o.AddComponent<PassingNote>();
        note.label = t;
        // Taken from the game manager's constant, so the hint's time follows the window for the
        // second press when that is changed.
        note.seconds = App.V_GameManager.ExitPressWindowSeconds;
        o.SetActive(false);
        return o;
    }

    /// <summary>The question before stored media are deleted from the download panel: Delete, or Cancel (also a tap beside it and back).</summary>
    private static SceneObject DeleteConfirmationDialog(SceneObject canvas)
    {
        // Dialog lays buttons out from the right, last action first: Cancel at x = -20, Delete at
        // -20 - 132 = -152. Being first in the list, Delete gets the accent colour.
        var o = Dialog(canvas, "DeleteConfirmation", "", "", ("Delete", null), ("Cancel", null));
        var confirmation = o.AddComponent<DeleteConfirmation>();
        var card = o.Find("Card")!;
        confirmation.title = card.Find("Title")?.GetComponent<Label>();
        confirmation.body = card.Find("Text")?.GetComponent<Label>();
        confirmation.deleteAllQuestion = "Delete all downloads?";
        confirmation.deleteAllText = "Every video and photo you've downloaded is removed from this device. You can download them again when you're online.";
        confirmation.deleteOneQuestion = "Delete this download?";
        confirmation.deleteOneText = "“{name}” is removed from this device. You can download it again when you're online.";
        // Dialog names a button's object after its label, so changing the "Delete" label above
        // without this lookup ends in a null reference here.
        var delete = card.Find("Delete")!.GetComponent<Button>()!;
        // With a null address, Dialog gave this button a listener that hides the panel. It is
        // removed so that a press runs Confirm alone; this must come before AddListener, or
        // Confirm would be removed too. Cancel and the backdrop keep their closing listeners.
        delete.RemoveAllListeners();
        delete.AddListener(confirmation.Confirm);
        confirmation.deleteButton = delete;
        return o;
    }

    /// <summary>
    /// AddMenuManager reads r.messages with the indexer, which throws on a missing key, so a key
    /// renamed here must be renamed there as well.
    /// </summary>
    private static void BuildMainMessages(SceneObject canvas, Refs r, AppSettings settings)
    {
        // Over every 2D screen and under the dialogs: the check made before an action is waiting for the server.
        var checking = canvas.CreateChild("CheckingCatalogueSign");
        checking.Rect!.Pin(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(300, 48));
        var cbg = checking.AddComponent<Image>();
        cbg.color = Theme.SurfaceRaised;
        cbg.cornerRadius = 24;
        cbg.raycastTarget = false;
        var cs = checking.CreateChild("Spinner");
        // The spinner covers 16 to 40 from the left edge; the text starts at 52, which leaves a
        // gap of 12.
        cs.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(24, 24));
        cs.AddComponent<Image>().icon = "spinner";
        cs.GetComponent<Image>()!.color = Theme.Accent;
        cs.GetComponent<Image>()!.raycastTarget = false;
        var ct = Text(checking, "Text", CatalogueCheckSign.CheckingText, Theme.BodySize, Theme.TextPrimary);
        ct.gameObject.Rect!.Stretch(52, 0, 16, 0);
        ct.raycastTarget = false;
        checking.SetActive(false);
        // The component sits on the canvas, not on the sign, so hiding the sign doesn't deactivate
        // the component that controls it.
        var checkSign = canvas.AddComponent<CatalogueCheckSign>();
        checkSign.sign = checking;
        checkSign.label = ct;
        r.checkingSign = checking;

        // Above the checking sign: what a run that closed during a download could not keep; it goes by itself.
        var passing = canvas.CreateChild("UnfinishedDownloadNote");
        // The checking sign reaches from 28 to 28 + 48 = 76 above the foot, so starting at 88
        // leaves 12 between them when both show.
        passing.Rect!.Pin(new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(480, 64));
        var pbg = passing.AddComponent<Image>();
        pbg.color = Theme.SurfaceRaised;
        pbg.cornerRadius = Theme.Radius;
        pbg.raycastTarget = false;
        var pt = Text(passing, "Text", "", Theme.CaptionSize + 1, Theme.TextPrimary);
        // The text put in later can contain a media name of any length, so the font may shrink by
        // two sizes to fit the fixed box.
        pt.enableAutoSizing = true;
        pt.fontSizeMin = Theme.CaptionSize - 1;
        pt.fontSizeMax = Theme.CaptionSize + 1;
        pt.gameObject.Rect!.Stretch(16, 6, 16, 6);
        pt.raycastTarget = false;
        // Unlike the exit hint, this note sets no seconds and keeps the component's own default.
        var note = passing.AddComponent<PassingNote>();
        note.label = pt;
        passing.SetActive(false);
        r.messages["unfinishedDownload"] = passing;

        r.messages["exitHint"] = ExitHint(canvas);

        r.messages["unableToReachServer"] = Dialog(canvas, "UnableToReachServerMessage", "Can't reach Veltaro",
            "We couldn't connect to our server. Check that you're online, then try again. Anything you've downloaded still plays.", ("OK", null));
        r.messages["catalogueUnavailable"] = Dialog(canvas, "CatalogueUnavailableMessage", "Catalogue unavailable",
            "Our server answered, but not with a catalogue we can use. Please try again later. Anything you've downloaded still plays.", ("OK", null));
        r.messages["mainMenuServerHasBeenUpdated"] = Dialog(canvas, "MainMenuServerHasBeenUpdatedMessage", "Fresh places to explore",
            "Our catalogue was just updated and that item has moved on. Pick something from the refreshed list.", ("OK", null));
        r.messages["mainMenuConnectionLost"] = Dialog(canvas, "MainMenuConnectionLost", "Download paused",
            "The connection dropped during a download. Reconnect to the internet and it will try to carry on.", ("OK", null));
        r.messages["downloadProblem"] = DownloadProblemDialog(canvas);
        r.messages["deleteConfirmation"] = DeleteConfirmationDialog(canvas);
        // "Update" only where there is a store page to open; either way the app goes on working.
        bool store = WebAddress.TryParse(settings.storePageUrl, out _);
        (string, string?)[] recommended = store ? [("Update", settings.storePageUrl), ("Not now", null)] : [("OK", null)];
        (string, string?)[] required = store ? [("Update", settings.storePageUrl), ("Continue", null)] : [("Continue", null)];
        // In the store case Dialog links "Update" to the address and adds no closing listener to
        // it; "Not now" and the backdrop close the panel. Without a store page, OK is the first
        // and only action, so it takes the accent colour.
        r.messages["upgradeRecommended"] = Dialog(canvas, "PleaseUpgradeRecommendedVersionMessage", "Update available",
            store
                ? "A new version of Veltaro 360 is ready, with the latest places and fixes. Update when it suits you."
                : "A new version of Veltaro 360 is ready, with the latest places and fixes. Install it when it suits you.",
            recommended);
        r.messages["upgradeRequired"] = Dialog(canvas, "PleaseUpgradeMinimumVersionMessage", "Please update",
            store
                ? "This version of Veltaro 360 is no longer supported, so some things may not work. Update from the store to keep exploring."
                : "This version of Veltaro 360 is no longer supported, so some things may not work. Please install the latest version.",
            required);

        // Not made with Dialog, because waiting has no action: there is no button or backdrop to
        // close it, so whatever shows it must also hide it.
        var loading = canvas.CreateChild("LoadingMessage");
        loading.Rect!.Stretch();
        loading.AddComponent<Image>().color = Theme.Scrim;
        var spin = loading.CreateChild("Spinner");
        // The spinner's lower edge is at 24 - 22 = 2 above the centre and the text's upper edge at
        // -30 + 15 = -15, a gap of 17.
        spin.Rect!.Pin(Center, new Vector2(0, 24), new Vector2(44, 44));
        spin.AddComponent<Image>().icon = "spinner";
        spin.GetComponent<Image>()!.color = Theme.Accent;
        var lt = Text(loading, "Text", "Loading your 360° view…", Theme.BodySize, Theme.TextPrimary);
        lt.alignment = TextAlign.Center;
        lt.gameObject.Rect!.Pin(Center, new Vector2(0, -30), new Vector2(400, 30));
        loading.SetActive(false);
        r.messages["loading"] = loading;
    }
}
