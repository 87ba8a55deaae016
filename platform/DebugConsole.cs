using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;

namespace Platform;

/// <summary>
/// The in-game debug console: an overlay opened and closed with F1 that lists the registered option objects'
/// public actions (methods without arguments) as buttons and their public values (whole numbers, numbers,
/// switches and texts) as fields. A value field is edited by tapping it, typing, and Enter (Escape leaves
/// it as it was). It is there only when the game installs it.
/// </summary>
public static class DebugConsole
{
    public const KeyCode ToggleKey = KeyCode.F1;

    private static readonly List<object> Containers = [];
    private static DebugConsoleOverlay? _overlay;

    static DebugConsole() => Runtime.Resetting += () =>
    {
        Containers.Clear();
        _overlay = null;
        TriggerEnabled = false;
        BannerPixels = null;
    };

    /// <summary>The pixels a banner takes from the bottom edge now; the console keeps its pages above it.</summary>
    public static Func<float>? BannerPixels { get; set; }

    /// <summary>Whether F1 opens the console: on in a development build, else when a setting or the backend turns it on.</summary>
    public static bool TriggerEnabled { get; set; }

    /// <summary>Whether the console was installed for this run.</summary>
    public static bool IsInstalled => _overlay.IsAlive();

    public static bool IsOpen => _overlay.IsAlive() && _overlay!.IsOpen;

    public static IReadOnlyList<object> Options => Containers;

    /// <summary>Puts the console's key watcher in place; the overlay is built the first time it opens.</summary>
    public static void Install()
    {
        if (_overlay.IsAlive()) return;
        var go = new GameObject("DebugConsole");
        EngineObject.DontDestroyOnLoad(go);
        _overlay = go.AddComponent<DebugConsoleOverlay>();
    }

    public static void RegisterOptions(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (Containers.Contains(container)) return;
        Containers.Add(container);
        _overlay?.Rebuild();
    }

    public static void Open() => _overlay?.SetOpen(true);

    public static void Close() => _overlay?.SetOpen(false);

    /// <summary>The entries a container shows: its actions, then its values.</summary>
    public static IEnumerable<DebugEntry> EntriesOf(object container)
    {
        var type = container.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(flags))
            if (!method.IsSpecialName && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition)
                yield return new DebugEntry(container, method.Name, method, null);
        foreach (var property in type.GetProperties(flags))
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0 && DebugEntry.IsEditable(property.PropertyType)
                && property.GetSetMethod() != null)
                yield return new DebugEntry(container, property.Name, null, property);
    }
}

/// <summary>One button or value of the console.</summary>
public sealed class DebugEntry
{
    private readonly object _container;
    private readonly MethodInfo? _action;
    private readonly PropertyInfo? _value;

    internal DebugEntry(object container, string name, MethodInfo? action, PropertyInfo? value)
    {
        _container = container;
        Name = name;
        _action = action;
        _value = value;
    }

    public string Name { get; }

    public bool IsAction => _action != null;

    public Type? ValueType => _value?.PropertyType;

    internal static bool IsEditable(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool) || type == typeof(string);

    /// <summary>Runs the action; what it throws is logged, never passed on.</summary>
    public void Invoke()
    {
        if (_action == null) return;
        Debug.Log($"DebugConsole => {Name}");
        try
        {
            _action.Invoke(_container, null);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }

    public string Read()
    {
        if (_value == null) return "";
        object? v;
        try
        {
            v = _value.GetValue(_container);
        }
        catch (TargetInvocationException e)
        {
            return "(" + (e.InnerException ?? e).GetType().Name + ")";
        }
        return v switch
        {
            bool b => b ? "On" : "Off",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            null => "",
            _ => v.ToString() ?? "",
        };
    }

    /// <summary>Sets the value from text (numbers with a point); false, with a warning, when the text is not one.</summary>
    public bool Write(string text)
    {
        if (_value == null) return false;
        var type = _value.PropertyType;
        object? parsed = null;
        if (type == typeof(string)) parsed = text;
        else if (type == typeof(int) && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) parsed = i;
        else if (type == typeof(float) && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) parsed = f;
        else if (type == typeof(double) && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) parsed = d;
        else if (type == typeof(bool) && bool.TryParse(text.Trim(), out bool b)) parsed = b;
        if (parsed == null)
        {
            Debug.LogWarning($"DebugConsole => '{text}' is not a {type.Name} for {Name}");
            return false;
        }
        try
        {
            _value.SetValue(_container, parsed);
            Debug.Log($"DebugConsole => {Name} = {Read()}");
            return true;
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
            return false;
        }
    }

    /// <summary>A switch flips when tapped.</summary>
    public void Flip()
    {
        if (_value?.PropertyType == typeof(bool)) Write(Read() == "On" ? "false" : "true");
    }
}

/// <summary>
/// The console's panel and its key watcher. The entries are laid out in pages that fit the window above a
/// banner; Previous and Next (or the Up and Down keys) turn them. Values keep to their boxes: a long one shrinks, then
/// is cut, and while it is typed its end shows.
/// </summary>
public sealed class DebugConsoleOverlay : MonoBehaviour
{
    public const int SortOrder = 950;
    private const float RowHeight = 78f;
    private const float FullWidth = 1000f, HalfWidth = 490f;
    private const float HeaderHeight = 130f, PagerHeight = 110f;

    private Canvas? _canvas;
    private RectTransform? _viewport;
    private RectTransform? _list;
    private GameObject? _pager;
    private Text? _pageText;
    private readonly List<(DebugEntry Entry, Text? Value)> _rows = [];
    // Every row and page title, with how far down the list its top and bottom are.
    private readonly List<(RectTransform Rect, float Top, float Bottom)> _lines = [];
    private readonly List<float> _pageStarts = [0f];
    private float _pagedHeight = -1f;
    private int _page;
    private DebugEntry? _editing;
    private Text? _editingText;
    private string _typed = "";
    private string? _shownTyped;

    public bool IsOpen => _canvas.IsAlive() && _canvas!.GameObject.ActiveSelf;

    /// <summary>The value being typed, if a field is being edited.</summary>
    public string? Typing => _editing == null ? null : _typed;

    public IReadOnlyList<DebugEntry> Entries => _rows.ConvertAll(r => r.Entry);

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    public int PageCount { get { Paginate(); return _pageStarts.Count; } }

    public void SetOpen(bool open)
    {
        if (open && !_canvas.IsAlive()) Build();
        if (!_canvas.IsAlive()) return;
        StopEditing(commit: false);
        _canvas!.GameObject.SetActive(open);
        if (open) Paginate(force: true);
        Debug.Log(open ? "DebugConsole => opened" : "DebugConsole => closed");
    }

    internal void Rebuild()
    {
        if (!_canvas.IsAlive()) return;
        bool open = IsOpen;
        Destroy(_canvas!.GameObject);
        _canvas = null;
        Build();
        _canvas!.GameObject.SetActive(open);
    }

    protected override void OnDestroy()
    {
        if (_editing != null) Input.TextCaptured = false;
    }

    /// <summary>Taps a row by its entry name, as a press on it does; its page is shown first.</summary>
    public void Tap(string name)
    {
        var entry = _rows.Find(r => r.Entry.Name == name).Entry ?? throw new ArgumentException($"no console entry '{name}'");
        ShowPageOf(name);
        Pressed(entry, _rows.Find(r => r.Entry == entry).Value);
    }

    /// <summary>Turns to the page that holds the entry.</summary>
    public void ShowPageOf(string name)
    {
        Paginate();
        int i = _lines.FindIndex(l => l.Rect.Name == name);
        if (i >= 0) ShowPage(PageOf(_lines[i].Top));
    }

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    /// <summary>The rectangle of an entry's row on screen (window pixels), or none when it is not on the page shown.</summary>
    public Rect? RowScreenRect(string name)
    {
        var line = _lines.Find(l => l.Rect.Name == name);
        return line.Rect != null && line.Rect.GameObject.ActiveInHierarchy ? line.Rect.ScreenRect : null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(DebugConsole.ToggleKey) && (DebugConsole.TriggerEnabled || IsOpen))
        {
            SetOpen(!IsOpen);
            return;
        }
        if (!IsOpen)
        {
            return;
        }
        Paginate();
        if (_editing != null)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) StopEditing(commit: false);
            else if (Input.GetKeyDown(KeyCode.Enter)) StopEditing(commit: true);
            else
            {
                if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
                _typed += Input.InputString;
                ShowTyped();
            }
        }
        else if (Input.GetKeyDown(KeyCode.Down)) NextPage();
        else if (Input.GetKeyDown(KeyCode.Up)) PreviousPage();
        foreach (var (entry, value) in _rows)
            if (value != null && entry != _editing) value.Value = entry.Read();
    }

    private void Pressed(DebugEntry entry, Text? value)
    {
        if (entry.IsAction)
        {
            StopEditing(commit: true);
            entry.Invoke();
            return;
        }
        if (entry.ValueType == typeof(bool))
        {
            StopEditing(commit: true);
            entry.Flip();
            return;
        }
        StopEditing(commit: true);
        _editing = entry;
        Input.TextCaptured = true;
        _editingText = value;
        _typed = entry.Read();
        _shownTyped = null;
        if (value != null)
        {
            // Whole size while typing, so the end of what is typed shows rather than a shrunk start.
            value.Fit = false;
            ShowTyped();
        }
    }

    private void StopEditing(bool commit)
    {
        if (_editing == null) return;
        if (commit) _editing.Write(_typed);
        if (_editingText != null) _editingText.Fit = true;
        _editing = null;
        Input.TextCaptured = false;
        _editingText = null;
        _typed = "";
        _shownTyped = null;
    }

    /// <summary>The typed value with its cursor; when it is wider than its box, its end, after an ellipsis.</summary>
    private void ShowTyped()
    {
        if (_editingText is not { } text || _typed == _shownTyped) return;
        _shownTyped = _typed;
        float width = text.RectTransform.Rect.Width;
        text.Value = _typed + "|";
        if (text.PreferredWidth <= width) return;
        // The longest end that fits after the ellipsis.
        int lo = 0, hi = _typed.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            text.Value = "\u2026" + _typed[mid..] + "|";
            if (text.PreferredWidth <= width) hi = mid;
            else lo = mid + 1;
        }
        text.Value = "\u2026" + _typed[lo..] + "|";
    }

    private void ShowPage(int page)
    {
        Paginate();
        page = Math.Clamp(page, 0, _pageStarts.Count - 1);
        if (page != _page && _editing != null) StopEditing(commit: false);
        _page = page;
        float start = _pageStarts[page];
        float end = page + 1 < _pageStarts.Count ? _pageStarts[page + 1] : float.PositiveInfinity;
        foreach (var (rect, top, _) in _lines)
        {
            bool shown = top >= start - 0.5f && top < end - 0.5f;
            if (rect.GameObject.ActiveSelf != shown) rect.GameObject.SetActive(shown);
        }
        if (_list != null) _list.AnchoredPosition = new Vector2(0f, start);
        if (_pageText != null) _pageText.Value = $"{page + 1} / {_pageStarts.Count}";
        _pager?.SetActive(_pageStarts.Count > 1);
    }

    /// <summary>Breaks the list into pages as high as the space between the header and the pager, when that space changed.</summary>
    private void Paginate(bool force = false)
    {
        if (_viewport == null) return;
        float height = _viewport.Rect.Height;
        if (!force && height == _pagedHeight) return;
        _pagedHeight = height;
        float firstTop = _pageStarts.Count > _page ? _pageStarts[_page] : 0f;
        _pageStarts.Clear();
        _pageStarts.Add(0f);
        foreach (var (_, top, bottom) in _lines)
            if (bottom > _pageStarts[^1] + height + 0.5f && top > _pageStarts[^1]) _pageStarts.Add(top);
        // The page that held the top of the old one stays in view.
        ShowPage(PageOf(firstTop));
    }

    private int PageOf(float depth)
    {
        int page = 0;
        for (int i = 1; i < _pageStarts.Count; i++)
            if (_pageStarts[i] <= depth + 0.5f) page = i;
        return page;
    }

    private void Build()
    {
        _rows.Clear();
        _lines.Clear();
        _page = 0;
        _pagedHeight = -1f;
        var canvas = Canvas.Create("DebugConsoleCanvas", SortOrder);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        _canvas = canvas;
        var dim = RectTransform.Create("Dim", canvas.Transform);
        dim.Stretch();
        // Takes every press: nothing reaches the game while the console is open.
        dim.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.88f);

        var room = RectTransform.Create("Room", canvas.Transform);
        room.Stretch();
        Ads.BannerRoom.On(room, () => DebugConsole.BannerPixels?.Invoke() ?? 0f);

        var header = Text.Create(room, "Header", "Debug console   (F1 closes)", new Vector2(1000f, 80f), Vector2.Zero, 44f, Color.White, TextAnchor.MiddleLeft);
        header.Wrap = false;
        header.Fit = true;
        var headerRect = header.RectTransform;
        headerRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        headerRect.AnchoredPosition = new Vector2(0f, -70f);

        _viewport = RectTransform.Create("Viewport", room);
        _viewport.Stretch();
        _viewport.SizeDelta = new Vector2(0f, -(HeaderHeight + PagerHeight));
        _viewport.AnchoredPosition = new Vector2(0f, (PagerHeight - HeaderHeight) / 2f);

        _list = RectTransform.Create("Entries", _viewport, new Vector2(1000f, 100f));
        _list.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        _list.Pivot = new Vector2(0.5f, 1f);
        _list.AnchoredPosition = Vector2.Zero;
        float y = 0f;
        foreach (var container in DebugConsole.Options)
        {
            var title = Text.Create(_list, "Page", container.GetType().Name, new Vector2(1000f, 60f), new Vector2(0f, y - 30f), 36f, Color.FromHex("#9AA5C4"), TextAnchor.MiddleLeft);
            title.Wrap = false;
            title.Fit = true;
            _lines.Add((title.RectTransform, -y, -y + 60f));
            y -= 66f;
            // Actions two to a row, values one to a row.
            int column = 0;
            foreach (var entry in DebugConsole.EntriesOf(container))
            {
                if (entry.IsAction)
                {
                    AddRow(entry, y, column == 0 ? -255f : 255f, HalfWidth);
                    column = 1 - column;
                    if (column == 0) y -= RowHeight;
                    continue;
                }
                if (column == 1)
                {
                    column = 0;
                    y -= RowHeight;
                }
                AddRow(entry, y, 0f, FullWidth);
                y -= RowHeight;
            }
            if (column == 1) y -= RowHeight;
        }
        BuildPager(room);
    }

    private void BuildPager(RectTransform room)
    {
        var bar = RectTransform.Create("Pager", room, new Vector2(1000f, PagerHeight - 20f));
        bar.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        bar.AnchoredPosition = new Vector2(0f, PagerHeight / 2f);
        _pager = bar.GameObject;
        PagerButton(bar, "PreviousPage", "\u2039 Previous", -380f, PreviousPage);
        PagerButton(bar, "NextPage", "Next \u203A", 380f, NextPage);
        _pageText = Text.Create(bar, "PageNumber", "1 / 1", new Vector2(460f, PagerHeight - 20f), Vector2.Zero, 38f, Color.FromHex("#9AA5C4"));
        _pageText.Wrap = false;
        _pager.SetActive(false);
    }

    private static void PagerButton(RectTransform bar, string name, string label, float x, Action onClick)
    {
        var rt = RectTransform.Create(name, bar, new Vector2(240f, PagerHeight - 20f));
        rt.AnchoredPosition = new Vector2(x, 0f);
        var face = rt.GameObject.AddComponent<Image>();
        face.Sprite = Sprite.RoundedRect(18);
        face.Type = ImageType.Sliced;
        face.Color = Color.FromHex("#3A4E8C");
        var text = Text.Create(rt, "Label", label, new Vector2(220f, PagerHeight - 20f), Vector2.Zero, 38f, Color.White);
        text.Wrap = false;
        text.Fit = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick += onClick;
    }

    private void AddRow(DebugEntry entry, float y, float x, float width)
    {
        var row = RectTransform.Create(entry.Name, _list, new Vector2(width, RowHeight - 10f));
        row.AnchoredPosition = new Vector2(x, y - RowHeight / 2f);
        var face = row.GameObject.AddComponent<Image>();
        face.Sprite = Sprite.RoundedRect(18);
        face.Type = ImageType.Sliced;
        face.Color = entry.IsAction ? Color.FromHex("#3A4E8C") : Color.FromHex("#252C44");
        var label = entry.IsAction
            ? Text.Create(row, "Label", entry.Name, new Vector2(width - 40f, RowHeight - 10f), Vector2.Zero, 36f, Color.White, TextAnchor.MiddleCenter)
            : Text.Create(row, "Label", entry.Name, new Vector2(540f, RowHeight - 10f), new Vector2(-210f, 0f), 38f, Color.White, TextAnchor.MiddleLeft);
        Boxed(label);
        Text? value = null;
        if (!entry.IsAction)
        {
            // Right of the label with a gap; never over it.
            value = Text.Create(row, "Value", entry.Read(), new Vector2(380f, RowHeight - 10f), new Vector2(290f, 0f), 38f, Color.FromHex("#FFD66B"), TextAnchor.MiddleRight);
            Boxed(value);
        }
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick += () => Pressed(entry, value);
        _rows.Add((entry, value));
        _lines.Add((row, -y, -y + RowHeight));
    }

    // One line in its box, as typed: no markup, shrunk and then cut when too long.
    private static void Boxed(Text text)
    {
        text.Wrap = false;
        text.RichText = false;
        text.Fit = true;
        text.MinFontScale = 0.6f;
    }
}
