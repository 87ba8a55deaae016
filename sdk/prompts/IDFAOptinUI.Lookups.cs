/*
 * Finds the current test's configuration in the fetched data and answers questions about its
 * extras and texts. Lookups run again on each call, so a change of CurrentTestIdentifier or of the
 * data takes effect at once; while there is no data they yield null or an empty list.
 */
using Engine;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;

namespace Zarvo.UI.IDFAOptin;

// Lookups into the fetched opt-in set: the configuration of the current test, its extras and texts.
public sealed partial class IDFAOptinUI
{
    public OptinConfig? GetConfig() => IDFAOptin.Instance.Data?.Configs.FirstOrDefault(c => c.Identifier == CurrentTestIdentifier);

    public List<Extras> GetExtras() => ExtrasOf(GetConfig());

    private List<Extras> ExtrasOf(OptinConfig? config)
    {
        var result = new List<Extras>();
        // Without its text a configuration counts as having no extras; ExtraOf does not make this
        // check.
        if (config?.Data == null || GetText(config.Data.TextId) == null) return result;
        // Types missing from ExtrasMap are skipped, and the result keeps the configuration's
        // order.
        foreach (var extra in config.Data.Extras)
            foreach (var (value, name) in ExtrasMap)
                if (name == extra.Type) result.Add(value);
        return result;
    }

    public bool HasExtra(Extras extra) => GetExtras().Contains(extra);

    public DataExtra? GetExtraData(Extras extra) => ExtraOf(GetConfig(), extra);

    private DataExtra? ExtraOf(OptinConfig? config, Extras extra)
    {
        var name = ExtrasMap[extra];
        return config?.Data?.Extras.FirstOrDefault(e => e.Type == name);
    }

    /// <summary>The extras of one type in ascending order (equal orders keep their configuration order).</summary>
    public List<DataExtra> GetOrderedExtras(params Extras[] extras)
    {
        // An extra absent from ExtrasMap throws here.
        var names = extras.Select(e => ExtrasMap[e]).ToHashSet(StringComparer.Ordinal);
        return GetConfig()?.Data?.Extras.Where(e => names.Contains(e.Type)).OrderBy(e => e.Order).ToList() ?? [];
    }

    public OptinText? GetText(long id) => IDFAOptin.Instance.Data?.Texts.FirstOrDefault(t => t.Id == id);

    public static string TranslateText(string? text) =>
        (text ?? "").Replace("$GAME_NAME", "\"" + Application.ProductName + "\"", StringComparison.Ordinal);
}
