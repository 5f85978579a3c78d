/*
 * Binds the settings switches to AppPrefs and runs the update check. Each switch writes its
 * preference as soon as it is flipped, so there is no save step. The check starts in
 * CheckForUpdateClicked, which opens the overlay and starts the CheckForUpdate coroutine; that
 * fetches the manifest, compares versions and ends by writing a result to the overlay, through
 * CheckFailed when something went wrong. OnEnable must have found the overlay controls before any
 * of this runs, and OnDisable detaches the handlers.
 */
using System.Text.Json;
using _Halden_;
using _Halden_.Meta;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>The settings panel: the four switches, the version, the data admin entry and the update check.</summary>
public class SettingsScreen : MainMenuPanel
{
    public const string DownloadAddressKey = "DownloadAddress";
    public const string ManifestFile = "manifest.json";
    public const string PackageFile = "VANTOR.apk";

    /// <summary>How long the update check waits for the manifest before it says it could not check.</summary>
    public float updateCheckTimeout = 15f;

    public const string CheckingText = "Checking for updates...";
    public const string CheckFailedFormat = "Could not check for updates: {0}. Check the network connection and try again later.";

    public Action? onCloseButton;
    public Action? onDataAdminButton;

    private Button? _closeButton;
    private Button? _dataAdminButton;
    private Button? _checkForUpdateButton;
    private Button? _updateButton;
    private Button? _updateCancelButton;
    private VisualElement? _updateOverlay;
    private Label? _updateText;
    /// <summary>
    /// Keeps each callback with its toggle, because unregistering needs the same delegate and
    /// BindToggle creates it on the spot.
    /// </summary>
    private readonly List<(Toggle Toggle, EventCallback<ChangeEvent<bool>> Callback)> _toggles = new();

    /// <summary>
    /// The setting and the file name are joined as they are, so the setting has to end with its own
    /// slash.
    /// </summary>
    public static string ManifestAddress => Settings.Get(DownloadAddressKey, "") + ManifestFile;
    public static string PackageAddress => Settings.Get(DownloadAddressKey, "") + PackageFile;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Shows the same value the update check later compares with the manifest.
        Find<Label>("Version").text = Application.version;

        _closeButton = Find<Button>("settingsCloseButton");
        _closeButton.clicked += CloseClicked;

        BindToggle("Cheat", () => AppPrefs.CheatMode, v => AppPrefs.CheatMode = v);
        BindToggle("Unlock", () => AppPrefs.UnlockContent, v => AppPrefs.UnlockContent = v);
        BindToggle("ControlGroupOption", () => AppPrefs.ControlGroupOptionEnabled, v => AppPrefs.ControlGroupOptionEnabled = v);
        BindToggle("WebEventsOption", () => AppPrefs.WebEventsOptionEnabled, v => AppPrefs.WebEventsOptionEnabled = v);

        _dataAdminButton = Find<Button>("dataAdminButton");
        _dataAdminButton.clicked += DataAdminClicked;

        _updateOverlay = Find("updateOverlay");
        _updateOverlay.style.display = DisplayStyle.None;
        _updateButton = Find<Button>("updateButton");
        // Hidden until a check has found a different version, since it leads straight to the
        // package download.
        _updateButton.style.display = DisplayStyle.None;
        _updateButton.clicked += UpdateClicked;
        _updateCancelButton = Find<Button>("updateCancelButton");
        _updateCancelButton.clicked += CancelClicked;
        _updateText = Find<Label>("updateText");

        _checkForUpdateButton = Find<Button>("checkForUpdateButton");
        // Reachability is read once, at enabling. Without a connection the button is hidden and
        // gets no handler, and it stays so until the panel is enabled again.
        if (IsInternetReachable) _checkForUpdateButton.clicked += CheckForUpdateClicked;
        else _checkForUpdateButton.style.display = DisplayStyle.None;
    }

    protected override void OnDisable()
    {
        if (_closeButton is not null) _closeButton.clicked -= CloseClicked;
        foreach (var (toggle, callback) in _toggles) toggle.UnregisterValueChangedCallback(callback);
        _toggles.Clear();
        if (_dataAdminButton is not null) _dataAdminButton.clicked -= DataAdminClicked;
        if (_updateButton is not null) _updateButton.clicked -= UpdateClicked;
        if (_updateCancelButton is not null) _updateCancelButton.clicked -= CancelClicked;
        // Also runs when no handler was attached; removing an absent handler from an event does
        // nothing.
        if (_checkForUpdateButton is not null) _checkForUpdateButton.clicked -= CheckForUpdateClicked;
    }

    /// <summary>
    /// Ties one toggle to one preference through a getter and a setter. The element name must exist
    /// in the panel's layout.
    /// </summary>
    private void BindToggle(string elementName, Func<bool> read, Action<bool> write)
    {
        var toggle = Find<Toggle>(elementName);
        // The stored value is set without a notification and before the callback is attached, so
        // opening the panel does not write the preference back.
        toggle.SetValueWithoutNotify(read());
        EventCallback<ChangeEvent<bool>> callback = e => write(e.newValue);
        toggle.RegisterValueChangedCallback(callback);
        _toggles.Add((toggle, callback));
    }

    private void CloseClicked()
    {
        Debug.Log("IntroUIScreen settingsCloseButton CLICKED");
        onCloseButton?.Invoke();
    }

    /// <summary>The device the build is deployed on: Android, and the desktop players that stand in for it.</summary>
    public static bool IsDeviceBuild =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    private void DataAdminClicked()
    {
        // On other platforms, such as the editors, the click has no effect.
        if (IsDeviceBuild) onDataAdminButton?.Invoke();
    }

    private void UpdateClicked() => Application.OpenURL(PackageAddress);

    private void CancelClicked()
    {
        // Only hides the overlay. A running check goes on, and it brings the overlay back if it
        // finds another version.
        if (_updateOverlay is not null) _updateOverlay.style.display = DisplayStyle.None;
    }

    private void CheckForUpdateClicked()
    {
        // The check runs on the device builds and in the Windows and macOS editors; on other
        // platforms the click does nothing.
        if (!(IsDeviceBuild || IsWindowsOrMacEditor)) return;
        _updateOverlay!.style.display = DisplayStyle.Flex;
        _updateText!.text = CheckingText;
        // Ends an earlier check first, so that two of them do not write to the same overlay. It
        // stops the other coroutines of this panel as well.
        StopAllCoroutines();
        StartCoroutine(CheckForUpdate());
    }

    /// <summary>
    /// Fetches the manifest and says what it found. Every way the check can fail ends in a message on the
    /// overlay (no answer in time, no connection, an error status, an unreadable manifest), not in a
    /// "Checking" that never ends.
    /// </summary>
    private System.Collections.IEnumerator CheckForUpdate()
    {
        var request = WebRequest.Get(ManifestAddress);
        // The request takes whole seconds, so the limit is rounded up and kept at 1 or more: 15
        // stays 15, 2.5 becomes 3 and 0.2 becomes 1. The loop below uses the exact value.
        request.timeout = Math.Max(1, (int)Math.Ceiling(updateCheckTimeout));
        try
        {
            request.SendWebRequest();
            // Real time since start-up, so the wait does not depend on the speed of game time.
            var deadline = Time.realtimeSinceStartup + updateCheckTimeout;
            while (!request.isDone && Time.realtimeSinceStartup < deadline) yield return null;
            // Asked again because the loop can end for either reason; an answer that is there when
            // the deadline passes still counts.
            if (!request.isDone)
            {
                CheckFailed(Culture.Format("no answer within {0:0.#} seconds", updateCheckTimeout), request);
                yield break;
            }
            if (request.result != WebRequestResult.Success)
            {
                // A protocol error means the server did answer, so its status code is given; other
                // failures are described as a server that could not be reached.
                CheckFailed(request.result == WebRequestResult.ProtocolError
                    ? "the update server answered with an error (" + request.responseCode + ")"
                    : "the update server could not be reached", request);
                yield break;
            }
            Manifest? manifest;
            // The parsing has a try of its own because C# does not allow yield return inside a try
            // that has a catch clause.
            try
            {
                manifest = Json.Deserialize<Manifest>(request.text);
            }
            catch (JsonException e)
            {
                Debug.LogError("The update manifest at " + request.url + " is not valid: " + e.Message);
                manifest = null;
            }
            // Covers an invalid manifest, a JSON null and a missing or empty version in one test,
            // so Version has text from here on.
            if (manifest?.Version is not { Length: > 0 })
            {
                CheckFailed("the update server's answer could not be read", request);
                yield break;
            }
            // Only equality counts, with no ordering of versions: with 1.2 running, a manifest
            // that says 1.2.0 is announced as new.
            if (manifest.Version == Application.version)
            {
                _updateButton!.style.display = DisplayStyle.None;
                _updateText!.text = "The app is the latest version!";
            }
            else
            {
                _updateText!.text = "New version (" + manifest.Version + ") is available";
                // Shown again because the learner may have closed the overlay while the check was
                // waiting.
                _updateOverlay!.style.display = DisplayStyle.Flex;
                _updateButton!.style.display = DisplayStyle.Flex;
            }
        }
        finally
        {
            // Reached on success, on each yield break and on an exception, so the request is
            // released after CheckFailed has read from it.
            request.Dispose();
        }
    }

    /// <summary>
    /// Splits the report: the log gets the address and the technical error, the learner only the
    /// reason, set into CheckFailedFormat. The reason is therefore a clause without a capital or a
    /// full stop.
    /// </summary>
    private void CheckFailed(string reason, WebRequest request)
    {
        Debug.LogWarning("UPDATE CHECK FAILED: " + reason + " (" + request.url + (request.error is { } e ? ": " + e : "") + ")");
        // Hides a download button that an earlier, successful check may have left visible.
        _updateButton!.style.display = DisplayStyle.None;
        _updateText!.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CheckFailedFormat, reason);
    }
}
