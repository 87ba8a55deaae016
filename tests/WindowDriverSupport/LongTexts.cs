/*
 * Supplies oversized German strings so that a screen's layout can be checked against text that
 * wraps or overflows. The two constants are plain strings, while Consent builds a new Localization
 * message on each call, so a caller may change its copy without affecting another's. Two of its
 * texts, PrivacyDesc and DeleteDesc, carry link tags around coloured text; Probes.LinkPoint can
 * find a tappable point on such a link once a label shows it. InitialTextTitle keeps its
 * [REPLACE_GAME_NAME] marker, since nothing is substituted here.
 */
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;

namespace WindowDriverSupport;

/// <summary>Texts as long as the backend's may run, for the screens that must fit them.</summary>
internal static class LongTexts
{
    /// <summary>
    /// At 150 characters with spaces, this is a full sentence that has to wrap or shrink in a
    /// narrow label. Shortening it weakens any layout check that uses it, and the ö also needs a
    /// glyph outside ASCII.
    /// </summary>
    public const string Headline = "Verbinde die Kacheln, lass deinen Garten wachsen und entdecke jeden Tag neue Blumen, Tiere und Geschichten in der schönsten Gartenwelt, die es je gab!";
    /// <summary>
    /// 36 characters in capitals, which in most proportional fonts run wider than the same words in
    /// lower case, so it strains a button's width more than its length suggests. Its longest word,
    /// KOSTENLOS, has 9 letters, so it can wrap at spaces where the label allows more than one row.
    /// </summary>
    public const string Button = "JETZT KOSTENLOS SPIELEN UND GEWINNEN";

    /// <summary>The consent texts in German, the longest a translation of ours runs to, with the links the screens need.</summary>
    public static Localization Consent() => new()
    {
        InitialTextTitle = "Willkommen bei [REPLACE_GAME_NAME], dem gemütlichsten Teppichspiel",
        InitialTextDesc = "Wir und unsere Partner verwenden Daten, um das Spiel kostenlos zu halten, dir passende Werbung zu zeigen und zu verstehen, wie das Spiel gespielt wird. Du kannst deine Wahl jederzeit in den Datenschutzeinstellungen ändern.",
        InitialTextPrivacyPolicy = "Ich akzeptiere die Datenschutzerklärung und die Nutzungsbedingungen",
        InitialTextAdsConsent = "Personalisierte Werbung und Anzeigenmessung",
        InitialTextAnalytics = "Ich bin mindestens sechzehn Jahre alt",
        InitialTextAcceptButton = "Akzeptieren und weiterspielen",
        WarningTitle = "Bist du dir wirklich ganz sicher?",
        WarningDesc = "Ohne deine Einwilligung ist die Werbung, die du siehst, weniger relevant für dich, und wir können das Spiel schlechter kostenlos anbieten.",
        WarningAcceptButton = "Zurück zu den Einstellungen",
        WarningConfirm = "Ohne Einwilligung fortfahren",
        WarningResultTitle = "Du hast keine Daten geteilt",
        WarningResultDesc = "Du kannst deine Entscheidung jederzeit in den Datenschutzeinstellungen des Spiels ändern, auch später noch.",
        WarningResultAcceptButton = "Einverstanden, weiterspielen",
        WarningResultConfirm = "Datenschutzeinstellungen öffnen",
        PrivacyTitle = "Datenschutzeinstellungen",
        PrivacyDescOff = "Du teilst keine Daten für personalisierte Werbung. Schalte sie ein, um die Entwicklung des Spiels zu unterstützen.",
        PrivacyDescButton = "Meine Auswahl speichern und schließen",
        PrivacyRow1 = "Personalisierte Werbung und Anzeigenmessung",
        AmTitle = "Auf meine Daten zugreifen oder sie ändern",
        DeleteTitle = "Meine gespeicherten Daten löschen",
        PrivacyDesc = "Du teilst Daten für personalisierte Werbung. Vielen Dank für deine Unterstützung! <link=\"withdraw\"><color=#1E63D0>Hier kannst du das Teilen deiner Daten beenden</color></link>",
        PrivacyDesc2 = "Du teilst dann keine Daten mehr für Werbezwecke. Bitte tippe auf „Meine Auswahl speichern“.",
        PrivacyButtonFirstPhase = "Speichern und schließen",
        PrivacyButtonSecondPhase = "Meine Auswahl speichern",
        DeleteDesc = "Damit wir die Daten löschen, die wir über dich gespeichert haben, sende uns bitte eine Anfrage über <link=\"https://privacy.zarvo.example/request\"><color=#1E63D0>unsere Datenschutzseite</color></link>. Wir bearbeiten sie innerhalb von dreißig Tagen.",
        AmBackBtn = "Zurück zu den Einstellungen",
        BannerDesc = "Unterstütze uns, indem du das Teilen von Daten für Werbung erlaubst",
    };
}
