using System.Diagnostics.CodeAnalysis;

// The established names the naming check (IDE1006) meets among the kinds it checks in the app. The scene,
// the callers and the documented operations use them as they stand, so they keep their spelling; every
// other type, constant, field, parameter and local of the app follows .NET naming.

// Types.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.App.touchCam", Justification = "The scene names the touch look-around component so")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.App.V_GameManager.internetDelegate", Justification = "The callback type of the connectivity check, as its callers know it")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.App.V_GameManager.databaseChangeDelegate", Justification = "The callback type of the check before an action, as its callers know it")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.App.V_GameManager.databaseChangeDelegateParameter", Justification = "The callback type of the check before an action, as its callers know it")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.Catalogue.V_VideoData.stereoType", Justification = "The stereo layout of a catalogue entry, named as the stored files and callers name it")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.Playback.V_MediaManager.qualityVersion", Justification = "The quality a download fetches, named as callers name it")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Veltaro.App.Menus.MenuSubPanel.subMenuPanelState", Justification = "The side panel's states, named as callers name them")]

// Operations whose parameters (and a routine's state) carry the established names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Backend.V_ReadMasterFile.checkStatusOfDatabaseBeforeAction(Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegateParameter,System.Int32,System.String)", Justification = "The documented parameter names of the check before an action")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Backend.V_ReadMasterFile.checkStatusOfDatabaseBeforeActionCo(Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegate,Veltaro.App.App.V_GameManager.databaseChangeDelegateParameter,System.Int32,System.String)~System.Collections.IEnumerator", Justification = "The documented parameter names of the check routine")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Downloads.V_DownloadManager.ShowProgress(Veltaro.Engine.Platform.IBackgroundDownload,System.Int32,System.String)~System.Collections.IEnumerator", Justification = "The documented parameter names of the download watcher")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Downloads.V_DownloadManager.updateDataWhenMediaFinishedDownloading(Veltaro.Engine.Platform.IBackgroundDownload,System.Int32)", Justification = "The documented parameter names of filing a finished download")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Downloads.V_DownloadManager.checkForFailedDownloadAndRestartItIfConditionsAreMet(System.Single,System.String,System.Int32)~System.Collections.IEnumerator", Justification = "MaxTimer is the documented state of the restart wait")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Menus.SelectedVideoMenu.populateInformationAndActivate(System.Int32)~System.Collections.IEnumerator", Justification = "The documented parameter name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Veltaro.App.Menus.V_2DUIManager.closeMainButtonMenuOpenSelectedButtonMenu(System.Int32)", Justification = "The documented parameter name")]
