/*
 * Switches between three dialogs that live under one panel. The methods that show a dialog call
 * Find first, which looks up the children on its first run only, so a dialog can be requested
 * before Start. UploadToCloud and DownloadFormCloud show the content with the completion parts
 * hidden, and the matching success method swaps the two. Objects missing from the scene are
 * skipped.
 */
using Emberlap.Platform.UI;
namespace Emberlap.Game.Screens.Panels;

/// <summary>The cloud save dialogs (upload, download) and the network-problem dialog, shown over any panel.</summary>
public sealed class MessagePanel : Component
{
    public GameObject? mDownload, mUpload, mNetwork;
    public GameObject? mDownloadComplete, mDownloadOkay, mUploadComplete, mUploadOkay;
    public UILabel? mSaveTimeLabel, mCoinLabel, mOpenCourseLabel, mOpenCarLabel, mDownloadContentLabel, mUploadContentLabel;

    private bool _found;

    protected override void Start() => Find();

    private void Find()
    {
        if (_found) return;
        // Find ends by hiding all three dialogs. This flag stops a later call, such as the one
        // from Start, from closing a dialog that is already showing.
        _found = true;
        mDownload = Transform.Find("Download")?.GameObject;
        mUpload = Transform.Find("Upload")?.GameObject;
        mNetwork = Transform.Find("Network")?.GameObject;
        mDownloadComplete = Child(mDownload, "Complete");
        mDownloadOkay = Child(mDownload, "OkButton");
        mSaveTimeLabel = Label(mDownload, "SaveTime");
        mCoinLabel = Label(mDownload, "Coin");
        mOpenCourseLabel = Label(mDownload, "OpenCourse");
        mOpenCarLabel = Label(mDownload, "OpenCar");
        mDownloadContentLabel = Label(mDownload, "Content");
        mUploadComplete = Child(mUpload, "Complete");
        mUploadOkay = Child(mUpload, "OkButton");
        mUploadContentLabel = Label(mUpload, "Content");
        foreach (var go in new[] { mDownloadComplete, mDownloadOkay, mUploadComplete, mUploadOkay }) go?.SetActive(false);
        if (mDownload != null) mDownload.Transform.LocalPosition = Vector3.Zero;
        if (mUpload != null) mUpload.Transform.LocalPosition = Vector3.Zero;
        foreach (var go in new[] { mDownload, mUpload, mNetwork }) go?.SetActive(false);
    }

    /// <summary>
    /// A null parent gives null, so when a whole dialog is missing its parts come out null too and
    /// no lookup throws.
    /// </summary>
    private static GameObject? Child(GameObject? parent, string name) => parent?.Transform.Find(name)?.GameObject;

    private static UILabel? Label(GameObject? parent, string name) => Child(parent, name)?.GetComponent<UILabel>();

    public void UploadToCloud()
    {
        Find();
        mUpload?.SetActive(true);
        mDownload?.SetActive(false);
        mNetwork?.SetActive(false);
        mUploadContentLabel?.GameObject.SetActive(true);
        mUploadComplete?.SetActive(false);
        mUploadOkay?.SetActive(false);
    }

    public void UploadToCloudSuccess()
    {
        Find();
        // The other two dialogs are not touched here; they stay as UploadToCloud left them, so
        // that method is expected to have run before.
        mUpload?.SetActive(true);
        mUploadContentLabel?.GameObject.SetActive(false);
        mUploadComplete?.SetActive(true);
        mUploadOkay?.SetActive(true);
    }

    public void DownloadFormCloud(string saveTime, string coins, string openCourses, string openCars)
    {
        Find();
        mUpload?.SetActive(false);
        mDownload?.SetActive(true);
        mNetwork?.SetActive(false);
        mDownloadContentLabel?.GameObject.SetActive(true);
        mDownloadComplete?.SetActive(false);
        mDownloadOkay?.SetActive(false);
        SetText(mSaveTimeLabel, saveTime);
        SetText(mCoinLabel, coins);
        SetText(mOpenCourseLabel, openCourses);
        SetText(mOpenCarLabel, openCars);
    }

    public void DownloadFromCloudSuccess()
    {
        Find();
        mDownload?.SetActive(true);
        mDownloadContentLabel?.GameObject.SetActive(false);
        mDownloadComplete?.SetActive(true);
        mDownloadOkay?.SetActive(true);
        // The four figures are hidden along with the content; SetText turns them on again at the
        // next download.
        foreach (var label in new[] { mSaveTimeLabel, mCoinLabel, mOpenCourseLabel, mOpenCarLabel }) label?.GameObject.SetActive(false);
    }

    public void NetworkProblem()
    {
        Find();
        mUpload?.SetActive(false);
        mDownload?.SetActive(false);
        mNetwork?.SetActive(true);
    }

    /// <summary>
    /// Turns off the whole panel, not the dialog within it. The methods above do not turn the
    /// panel's own object on again, so that has to happen outside this class.
    /// </summary>
    public void ClosePanel() => GameObject.SetActive(false);

    private static void SetText(UILabel? label, string text)
    {
        if (label == null) return;
        // Needed because a completed download leaves these labels inactive, and text alone would
        // not bring them back.
        label.GameObject.SetActive(true);
        label.Text = text;
    }
}
