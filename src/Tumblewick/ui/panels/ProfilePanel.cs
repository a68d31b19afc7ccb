using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The profile in the player's hands, an overlay over the records: export it to a file, import
/// one (dropped on the window, or the newest in the export folder), or start over. An import or
/// a reset asks first, keeps the profile it replaces in the backups folder and says where; once
/// the profile has changed, closing the screen loads the game scene again so that everything
/// shows the new one.
/// </summary>
public class ProfilePanel : BasePanel
{
    /// <summary>The three choices with their explanation; hidden while a question is asked.</summary>
    public GameObject choicesGo = null!;

    /// <summary>The question before an import or a reset, with its answers.</summary>
    public GameObject confirmGo = null!;

    public TextLabel labQuestion = null!;
    public GameObject btnConfirmImport = null!, btnConfirmReset = null!;

    /// <summary>What the last action did, or why it did not.</summary>
    public TextLabel labStatus = null!;

    /// <summary>The profile read from <see cref="incomingPath"/>, checked, waiting for the player's yes.</summary>
    public GameUser? incoming;
    public string? incomingPath;

    /// <summary>The profile was replaced while the screen showed.</summary>
    public bool changed;

    private bool resetAsked;
    private BasePanel? opener;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        opener = UIManager.selfInstance?.prePanel;
        changed = false;
        labStatus.text = "";
        ShowChoices();
        ListenBackKey(OnBackKeyEvent);
    }

    // A file dropped on the window is an import to ask about.
    protected internal override void Update()
    {
        var dropped = Engine.Backend.TakeDroppedFiles();
        if (dropped.Count > 0 && !isEnd) Consider(dropped[^1]);
    }

    public bool Asking => confirmGo.activeSelf;

    public void OnExport()
    {
        if (!TakePress()) return;
        labStatus.text = HistoryPanel.ExportToFolder("profile", ".json", path => ProfileTransfer.WriteFile(path, GameUser.Instance));
    }

    /// <summary>Imports the newest profile file in the export folder (a dropped file needs no press).</summary>
    public void OnImport()
    {
        if (!TakePress()) return;
        var folder = Path.GetFullPath(ExportFiles.ExportFolder(utils.DataPath));
        var newest = NewestProfile(folder);
        if (newest == null) labStatus.text = Text("txtImportNone", "Drop a profile file on this window, or put one in {0}", folder);
        else Consider(newest);
    }

    public void OnReset()
    {
        if (!TakePress()) return;
        resetAsked = true;
        incoming = null;
        Ask(Text("txtResetQuestion", "Start over with a new profile? Best score, history and skins are cleared. Your current profile is kept in {0}.", BackupFolder));
    }

    public void OnConfirm()
    {
        if (!TakePress()) return;
        var dataDir = utils.DataPath;
        try
        {
            if (resetAsked)
            {
                var kept = ProfileTransfer.Reset(dataDir);
                labStatus.text = Text("txtResetDone", "Profile reset. The old one is kept as {0}", kept);
            }
            else if (incoming != null)
            {
                var kept = ProfileTransfer.Replace(incoming, dataDir);
                labStatus.text = Text("txtImportDone", "Profile imported. The one it replaced is kept as {0}", kept);
            }
            changed = true;
        }
        catch (Exception e) when (ExportFiles.IsWriteFailure(e))
        {
            Notice.Line("cannot keep a backup of the profile in " + BackupFolder + " (" + e.Message + "); nothing was changed");
            labStatus.text = Text("txtSaveFailed", "The file could not be saved. Nothing was changed.");
        }
        ShowChoices();
    }

    public void OnCancel()
    {
        if (!TakePress()) return;
        labStatus.text = "";
        ShowChoices();
    }

    public void OnClose()
    {
        if (!TakePress()) return;
        // Every screen, the field and the ball skin were made from the profile that is gone.
        if (changed) NextScene(GameScenes.GAME);
        else NextPanel(opener?.gameObject);
    }

    public void OnBackKeyEvent()
    {
        if (isEnd) return;
        if (Asking) OnCancel();
        else OnClose();
    }

    /// <summary>Reads and checks the file at <paramref name="path"/>; a good one is asked about, a bad one refused with one line on stderr.</summary>
    public void Consider(string path)
    {
        incoming = ProfileTransfer.ReadFile(path, out var problem);
        incomingPath = path;
        resetAsked = false;
        if (incoming == null)
        {
            Notice.Line("cannot import " + path + ": " + problem + "; nothing was changed");
            labStatus.text = Text("txtImportRefused", "{0} is not a profile the game can use. Nothing was changed.", Path.GetFileName(path));
            ShowChoices();
            return;
        }
        labStatus.text = "";
        Ask(Text("txtImportQuestion", "Replace your profile with the one in {0}?\\nIts best: {1}, {2} games. Your current profile is kept in {3}.",
            Path.GetFileName(path),
            incoming.bestRecord >= 0 ? GameText.FormatScore(incoming.bestRecord) : RecordStats.NONE,
            GameText.FormatScore(incoming.dataRecordsList.Count),
            BackupFolder));
    }

    private void Ask(string question)
    {
        labQuestion.text = question;
        choicesGo.SetActive(false);
        confirmGo.SetActive(true);
        btnConfirmImport.SetActive(!resetAsked);
        btnConfirmReset.SetActive(resetAsked);
        LocalizationLabel();
    }

    private void ShowChoices()
    {
        confirmGo.SetActive(false);
        choicesGo.SetActive(true);
        LocalizationLabel();
    }

    private static string BackupFolder => Path.GetFullPath(ExportFiles.BackupFolder(utils.DataPath));

    /// <summary>The text of <paramref name="key"/> with its places {0}, {1}, ... filled and its line breaks made.</summary>
    internal static string Text(string key, string fallback, params string[] values) =>
        Localization.Text(key, fallback, values);

    /// <summary>The newest profile file in <paramref name="folder"/>, or null.</summary>
    public static string? NewestProfile(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                ? new DirectoryInfo(folder).EnumerateFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- layout -----------------------------------------------------------------------

    public const float CARD_HEIGHT = 880f;
    private const float WIDTH = Look.OVERLAY_WIDTH - 2f * Look.GAP;
    private const float BUTTON_WIDTH = 480f;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static ProfilePanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_TOP);
        var go = UiKit.Screen(parent, nameof(ProfilePanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        var panel = go.AddComponent<ProfilePanel>();

        var title = kit.Label(card, "txtProfile", "Profile", Look.TITLE, Spot.Top, new Vector2(0f, -40f), new Vector2(368f, 80f));
        title.bold = true;
        title.minFontSize = Look.HEADING;
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.GAP, -Look.GAP), panel.OnClose);

        panel.choicesGo = UiKit.Rect(card, "choices", Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;
        var help = kit.Label(panel.choicesGo, "txtProfileHelp", "Keep your best score, history and skins in a file, or bring them back from one. To import, drop a profile file on this window.",
            Look.BODY, Spot.Top, new Vector2(0f, -144f), new Vector2(WIDTH, 176f), Look.TextSecondary);
        help.minFontSize = Look.CAPTION;
        kit.Button(panel.choicesGo, "btnExportProfile", ButtonStyle.Primary, "txtExportProfile", "Export Profile", Spot.Top, new Vector2(0f, -344f), BUTTON_WIDTH, panel.OnExport);
        kit.Button(panel.choicesGo, "btnImportProfile", ButtonStyle.Secondary, "txtImportProfile", "Import Profile", Spot.Top, new Vector2(0f, -464f), BUTTON_WIDTH, panel.OnImport);
        kit.Button(panel.choicesGo, "btnResetProfile", ButtonStyle.Secondary, "txtResetProfile", "Reset Profile", Spot.Top, new Vector2(0f, -584f), BUTTON_WIDTH, panel.OnReset);

        panel.confirmGo = UiKit.Rect(card, "confirm", Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;
        panel.labQuestion = kit.Label(panel.confirmGo, "labQuestion", "", Look.BODY, Spot.Top, new Vector2(0f, -144f), new Vector2(WIDTH, 296f));
        // Plain, so names and folders show as they are; the names are no text keys, so showing the screen leaves them be.
        panel.labQuestion.minFontSize = Look.CAPTION;
        panel.btnConfirmImport = kit.Button(panel.confirmGo, "btnConfirmImport", ButtonStyle.Primary, "txtReplace", "Replace", Spot.Top, new Vector2(0f, -464f), BUTTON_WIDTH, panel.OnConfirm).gameObject;
        panel.btnConfirmReset = kit.Button(panel.confirmGo, "btnConfirmReset", ButtonStyle.Primary, "txtReset", "Reset", Spot.Top, new Vector2(0f, -464f), BUTTON_WIDTH, panel.OnConfirm).gameObject;
        kit.Button(panel.confirmGo, "btnCancel", ButtonStyle.Secondary, "txtCancel", "Cancel", Spot.Top, new Vector2(0f, -584f), BUTTON_WIDTH, panel.OnCancel);
        panel.confirmGo.SetActive(false);

        panel.labStatus = kit.Label(card, "labStatus", "", Look.CAPTION, Spot.Top, new Vector2(0f, -704f), new Vector2(WIDTH, 136f));
        panel.labStatus.minFontSize = Look.TEXT_MIN;

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }
}
