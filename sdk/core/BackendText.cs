using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Zarvo.Core;

/// <summary>
/// The one rule for texts that come from a backend and go on a screen (the consent texts, the
/// cross-promotion reply, the rate-us text, the opt-in texts): a text longer than a screen can hold is
/// refused whole, with one warning, and the screen keeps its own template text. A refused text is never
/// cut, so no link in it is cut or dropped (the consent screens' links are how a player withdraws), and
/// no cut copy is stored.
/// </summary>
public static class BackendText
{
    /// <summary>The most characters a screen is given to lay out: a few full screens of small print.</summary>
    public const int MaxLength = 4000;

    private static readonly object Seen = new();

    // Each label's template text, as it stood when a backend text first came for it.
    private static ConditionalWeakTable<Text, string> _templates = new();
    // Texts already warned about: a view refreshed again, or a second view of the same text, adds no line.
    private static ConditionalWeakTable<string, object> _refused = new();

    static BackendText() => Runtime.Resetting += () =>
    {
        _templates = new();
        _refused = new();
    };

    public static bool Fits(string? text) => text == null || text.Length <= MaxLength;

    /// <summary>Whether a screen may show the text; one that is too long is warned about once, by what it is.</summary>
    public static bool Accept(string? text, string what, string tag)
    {
        if (Fits(text)) return true;
        if (_refused.TryGetValue(text!, out _)) return false;
        _refused.Add(text!, Seen);
        Log.Instance.Warn(string.Format(CultureInfo.InvariantCulture,
            "{0} from the backend is {1} characters, more than a screen holds ({2}); it is refused and the screen's own text is used",
            what, text!.Length, MaxLength), tag);
        return false;
    }

    /// <summary>Puts a backend text on a label; a refused one puts the label's template text back.</summary>
    public static void Show(Text? label, string? text, string what, string tag)
    {
        if (label == null) return;
        var template = _templates.GetValue(label, l => l.Value);
        label.Value = Accept(text, what, tag) ? text ?? "" : template;
    }
}
