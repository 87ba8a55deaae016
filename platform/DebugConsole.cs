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
    };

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

/// <summary>The console's panel and its key watcher.</summary>
public sealed class DebugConsoleOverlay : MonoBehaviour
{
    public const int SortOrder = 950;
    private const float RowHeight = 78f;
    private const float FullWidth = 1000f, HalfWidth = 490f;

    private Canvas? _canvas;
    private RectTransform? _list;
    private readonly List<(DebugEntry Entry, Text? Value)> _rows = [];
    private DebugEntry? _editing;
    private Text? _editingText;
    private string _typed = "";

    public bool IsOpen => _canvas.IsAlive() && _canvas!.GameObject.ActiveSelf;

    /// <summary>The value being typed, if a field is being edited.</summary>
    public string? Typing => _editing == null ? null : _typed;

    public IReadOnlyList<DebugEntry> Entries => _rows.ConvertAll(r => r.Entry);

    public void SetOpen(bool open)
    {
        if (open && !_canvas.IsAlive()) Build();
        if (!_canvas.IsAlive()) return;
        StopEditing(commit: false);
        _canvas!.GameObject.SetActive(open);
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

    /// <summary>Taps a row by its entry name, as a press on it does.</summary>
    public void Tap(string name)
    {
        var entry = _rows.Find(r => r.Entry.Name == name).Entry ?? throw new ArgumentException($"no console entry '{name}'");
        Pressed(entry, _rows.Find(r => r.Entry == entry).Value);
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
        if (_editing != null)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) StopEditing(commit: false);
            else if (Input.GetKeyDown(KeyCode.Enter)) StopEditing(commit: true);
            else
            {
                if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
                _typed += Input.InputString;
                if (_editingText != null) _editingText.Value = _typed + "|";
            }
        }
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
        if (value != null) value.Value = _typed + "|";
    }

    private void StopEditing(bool commit)
    {
        if (_editing == null) return;
        if (commit) _editing.Write(_typed);
        _editing = null;
        Input.TextCaptured = false;
        _editingText = null;
        _typed = "";
    }

    private void Build()
    {
        _rows.Clear();
        var canvas = Canvas.Create("DebugConsoleCanvas", SortOrder);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        _canvas = canvas;
        var dim = RectTransform.Create("Dim", canvas.Transform);
        dim.Stretch();
        // Takes every press: nothing reaches the game while the console is open.
        dim.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.88f);

        var header = Text.Create(canvas.Transform, "Header", "Debug console   (F1 closes)", new Vector2(1000f, 80f), Vector2.Zero, 44f, Color.White, TextAnchor.MiddleLeft);
        header.Wrap = false;
        var headerRect = header.RectTransform;
        headerRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        headerRect.AnchoredPosition = new Vector2(0f, -70f);

        _list = RectTransform.Create("Entries", canvas.Transform, new Vector2(1000f, 100f));
        _list.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        _list.Pivot = new Vector2(0.5f, 1f);
        _list.AnchoredPosition = new Vector2(0f, -130f);
        float y = 0f;
        foreach (var container in DebugConsole.Options)
        {
            var title = Text.Create(_list, "Page", container.GetType().Name, new Vector2(1000f, 60f), new Vector2(0f, y - 30f), 36f, Color.FromHex("#9AA5C4"), TextAnchor.MiddleLeft);
            title.Wrap = false;
            y -= 66f;
            // Actions two to a row, values one to a row, so a whole page fits the window above a banner.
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
            : Text.Create(row, "Label", entry.Name, new Vector2(560f, RowHeight - 10f), new Vector2(-200f, 0f), 38f, Color.White, TextAnchor.MiddleLeft);
        label.Wrap = false;
        Text? value = null;
        if (!entry.IsAction)
        {
            value = Text.Create(row, "Value", entry.Read(), new Vector2(380f, RowHeight - 10f), new Vector2(290f, 0f), 38f, Color.FromHex("#FFD66B"), TextAnchor.MiddleRight);
            value.Wrap = false;
        }
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick += () => Pressed(entry, value);
        _rows.Add((entry, value));
    }
}
