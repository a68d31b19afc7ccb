using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The identity form and the stop notice for players in mainland China, one overlay above every
/// other screen, and the checks behind them: the name, the identity-card number and whether its
/// holder may play now. The number is private: once accepted it lives only in the profile; the
/// form forgets it and nothing writes it anywhere else.
/// </summary>
public class ChinaNonagePanel : BasePanel
{
    public GameObject nonageCheckGo = null!;
    public InputField name = null!;
    public InputField id = null!;
    public GameObject warningName = null!;
    public GameObject warningId = null!;
    public GameObject stopGo = null!;

    private const string PROVINCES = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private static readonly char[] CheckChars = ['1', '0', 'x', '9', '8', '7', '6', '5', '4', '3', '2'];

    // The old 15-character numbers write the year in two digits: 00 to 29 are this century.
    private static readonly CultureInfo BirthCulture = MakeBirthCulture();

    public void ShowNonageCheck()
    {
        nonageCheckGo.SetActive(true);
        stopGo.SetActive(false);
        warningName.SetActive(false);
        warningId.SetActive(false);
        Show();
    }

    public void ShowStopPlay()
    {
        nonageCheckGo.SetActive(false);
        stopGo.SetActive(true);
        Show();
    }

    // The parts are switched first, so the labels the overlay shows are the ones localized; a
    // part switched on while it already shows (the notice over the form, a warning) is localized then.
    private void Show()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        else LocalizationLabel();
    }

    public void OnSure()
    {
        if (!TakePress()) return;
        string n = name.text, d = id.text;
        bool nameOk = n.Length > 0 && CheckChinaName(n);
        warningName.SetActive(!nameOk);
        bool idOk = d.Length > 0 && CheckChinaIDCardNumberFormat(d);
        warningId.SetActive(!idOk);
        if (!idOk || !nameOk)
        {
            LocalizationLabel();
            return;
        }
        var user = GameUser.Instance;
        user.name = n;
        user.id = d;
        GameUser.Save();
        // The fields let go of what was typed: the profile is the one place it is kept.
        name.SetTextWithoutNotify("");
        id.SetTextWithoutNotify("");
        gameObject.SetActive(false);
        if (!IsNonageCanPlay(user.id)) ShowStopPlay();
    }

    /// <summary>There is no way back into the game from the stop notice.</summary>
    public void OnLeave()
    {
        if (!TakePress()) return;
        Application.Quit();
    }

    /// <summary>A name of at least two characters, none of them ASCII.</summary>
    public static bool CheckChinaName(string textName)
    {
        if (textName.Length < 2) return false;
        foreach (char c in textName)
            if (c < 128) return false;
        return true;
    }

    /// <summary>An 18-character resident identity-card number: digits, region, birth date and check character.</summary>
    public static bool CheckChinaIDCardNumberFormat(string idCardNumber)
    {
        if (idCardNumber is not { Length: 18 }) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!long.TryParse(idCardNumber.AsSpan(0, 17), NumberStyles.Integer, inv, out long head) || head < 10_000_000_000_000_000L) return false;
        var zeroed = idCardNumber.Replace('x', '0').Replace('X', '0');
        if (!long.TryParse(zeroed, NumberStyles.Integer, inv, out _)) return false;
        if (!PROVINCES.Contains(idCardNumber[..2], StringComparison.Ordinal)) return false;
        var date = idCardNumber.Substring(6, 4) + "-" + idCardNumber.Substring(10, 2) + "-" + idCardNumber.Substring(12, 2);
        if (!DateTime.TryParseExact(date, "yyyy-MM-dd", inv, DateTimeStyles.None, out _)) return false;
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += Weights[i] * (idCardNumber[i] - '0');
        return char.ToLowerInvariant(idCardNumber[17]) == CheckChars[sum % 11];
    }

    /// <summary>
    /// May the holder of this number play now (the device's local time): always when of age;
    /// a minor only from 20:00 to 20:59 on a Friday, Saturday or Sunday.
    /// </summary>
    public static bool IsNonageCanPlay(string num)
    {
        if (string.IsNullOrEmpty(num)) return false;
        // A birth date that cannot be read fails the check, like a number that cannot.
        if (!TryBirthDate(num, out var birth)) return false;
        var now = WallClock.Now;
        int years = now.Year - birth.Year;
        if (years > 18) return true;
        if (years == 18 && (now.Month > birth.Month || (now.Month == birth.Month && now.Day >= birth.Day))) return true;
        return now.Hour == 20 && now.DayOfWeek is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday;
    }

    private static bool TryBirthDate(string num, out DateTime birth)
    {
        birth = DateTime.MinValue;
        return num.Length switch
        {
            18 => DateTime.TryParseExact(num.Substring(6, 8), "yyyyMMdd", BirthCulture, DateTimeStyles.None, out birth),
            15 => DateTime.TryParseExact(num.Substring(6, 6), "yyMMdd", BirthCulture, DateTimeStyles.None, out birth),
            _ => true,
        };
    }

    private static CultureInfo MakeBirthCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.Calendar.TwoDigitYearMax = 2029;
        return CultureInfo.ReadOnly(culture);
    }

    // ---- layout -----------------------------------------------------------------------

    private const float PAD = 40f;
    private const float INNER_WIDTH = Look.OVERLAY_WIDTH - 2f * PAD;
    private const float FIELD_HEIGHT = Look.HIT_MIN;
    private const float WARNING_HEIGHT = 64f;
    private const float BADGE = 36f;
    private const float FORM_HEIGHT = 836f;
    private const float STOP_HEIGHT = 408f;

    /// <summary>Builds the overlay, hidden, under the interface root <paramref name="parent"/>: above every other screen.</summary>
    public static ChinaNonagePanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_TOP);
        var go = UiKit.Screen(parent, nameof(ChinaNonagePanel));
        kit.Backdrop(go);
        var content = UiKit.Content(go);
        var panel = go.AddComponent<ChinaNonagePanel>();

        var form = kit.Card(content, "nonageCheck", Spot.Center, Vector2.Zero, new Vector2(Look.OVERLAY_WIDTH, FORM_HEIGHT));
        float y = -PAD;
        Title(kit, form, "txtIdTitle", "Real-Name Verification", ref y);
        var info = kit.Label(form, "txtIdInfo", "As required by law, please enter your real name and ID card number.", Look.BODY,
            Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, 108f), Look.TextSecondary);
        info.minFontSize = Look.CAPTION;
        y -= 108f + Look.GAP;

        panel.name = Field(kit, form, "name", "txtIdName", "Full name", ref y);
        // Typed, pasted or composed with an input method: the check decides, the field only keeps it one line and short.
        panel.name.characterLimit = 20;
        panel.warningName = Warning(kit, form, "warningName", "txtIdNameWarning", "Please enter your name in Chinese characters.", ref y);

        panel.id = Field(kit, form, "id", "txtIdNumber", "ID card number", ref y);
        panel.id.characterLimit = 18;
        panel.id.validator = r => r.Value is >= '0' and <= '9' or 'x' or 'X';
        panel.warningId = Warning(kit, form, "warningId", "txtIdNumberWarning", "Please enter a valid 18-digit ID card number.", ref y);

        kit.Button(form, "btnSure", ButtonStyle.Primary, "txtConfirm", "Confirm", Spot.Bottom, new Vector2(0f, PAD), INNER_WIDTH, panel.OnSure);
        panel.nonageCheckGo = form;

        var stop = kit.Card(content, "stop", Spot.Center, Vector2.Zero, new Vector2(Look.OVERLAY_WIDTH, STOP_HEIGHT));
        y = -PAD - Look.GRID;
        Title(kit, stop, "txtStopTitle", "Play Time Is Over", ref y);
        var notice = kit.Label(stop, "txtStopInfo", "Players under 18 may only play from 20:00 to 21:00 on Fridays, Saturdays and Sundays.",
            Look.BODY, Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, 128f));
        notice.minFontSize = Look.CAPTION;
        kit.Button(stop, "btnLeave", ButtonStyle.Primary, "txtQuit", "Quit Game", Spot.Bottom, new Vector2(0f, PAD), INNER_WIDTH, panel.OnLeave);
        panel.stopGo = stop;

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    private static void Title(UiKit kit, GameObject card, string key, string text, ref float y)
    {
        var title = kit.Label(card, key, text, Look.HEADING, Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, 56f));
        title.bold = true;
        title.minFontSize = Look.BODY;
        y -= 56f + Look.INNER;
    }

    /// <summary>A caption above an outlined one-line text field; the field's object is named <paramref name="name"/>.</summary>
    private static InputField Field(UiKit kit, GameObject card, string name, string key, string caption, ref float y)
    {
        var label = kit.Label(card, key, caption, Look.BODY, Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, 36f), Look.TextSecondary, TextAlign.Left);
        label.minFontSize = Look.CAPTION;
        y -= 36f + Look.GRID;
        var outline = kit.Image(card, name, Look.Neutral, Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, FIELD_HEIGHT), Look.RADIUS / 2f);
        var box = kit.Image(outline.gameObject, "box", Look.Background, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.OUTLINE, -2f * Look.OUTLINE), Look.RADIUS / 2f - Look.OUTLINE);
        box.sortingOrder = kit.Layer + UiKit.CONTROL_FILL;
        var text = kit.Label(outline.gameObject, "text", "", Look.BODY, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.INNER - 2f * Look.OUTLINE, 0f),
            Look.TextPrimary, TextAlign.Left);
        var field = outline.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.caretColor = Look.Accent;
        field.caretWidth = 3f;
        y -= FIELD_HEIGHT + Look.GRID;
        return field;
    }

    /// <summary>A warning under a field: a red badge with an exclamation mark and the red word beside it. Hidden.</summary>
    private static GameObject Warning(UiKit kit, GameObject card, string name, string key, string text, ref float y)
    {
        var row = UiKit.Rect(card, name, Spot.Top, new Vector2(0f, y), new Vector2(INNER_WIDTH, WARNING_HEIGHT)).gameObject;
        var badge = kit.Image(row, "badge", Look.Danger, Spot.Left, Vector2.Zero, new Vector2(BADGE, BADGE), BADGE / 2f);
        var mark = kit.Label(badge.gameObject, "mark", "!", Look.CAPTION, Spot.Fill, Vector2.Zero, Vector2.Zero, Look.OnAccent);
        mark.bold = true;
        var word = kit.Label(row, key, text, Look.BODY, Spot.Left, new Vector2(BADGE + Look.INNER, 0f),
            new Vector2(INNER_WIDTH - BADGE - Look.INNER, WARNING_HEIGHT), Look.Danger, TextAlign.Left);
        word.minFontSize = Look.CAPTION;
        row.SetActive(false);
        y -= WARNING_HEIGHT + Look.GAP;
        return row;
    }
}
