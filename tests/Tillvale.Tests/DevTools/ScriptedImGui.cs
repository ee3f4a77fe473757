using Ovix.Basic.DevTools.GUI;

namespace Tillvale.Tests.DevTools;

/// <summary>
/// A stand-in for the immediate-mode GUI: each pass records what was drawn as a tree, and the script says what
/// the user does in the next pass (press a button by its text, type into a field, flip a toggle).
/// </summary>
internal sealed class ScriptedImGui : IImGui
{
    private readonly Stack<Element> _open = new();
    private readonly List<string> _presses = [];
    private readonly Dictionary<string, string> _typed = [];
    private readonly HashSet<string> _flips = [];

    public float ScreenWidth { get; set; } = 540;

    public float ScreenHeight { get; set; } = 960;

    public float FontSize { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>What the last pass drew.</summary>
    public Element Root { get; private set; } = new("Pass", "", null, null, true, GuiStyle.None);

    public ScriptedImGui Press(string text)
    {
        _presses.Add(text);
        return this;
    }

    public ScriptedImGui Type(string fieldId, string text)
    {
        _typed[fieldId] = text;
        return this;
    }

    public ScriptedImGui Flip(string toggleId)
    {
        _flips.Add(toggleId);
        return this;
    }

    /// <summary>One pass; the script is used up by it (a press that found no enabled button stays unused and fails the pass).</summary>
    public void Pass(Action<IImGui> draw)
    {
        Root = new Element("Pass", "", null, null, true, GuiStyle.None);
        _open.Clear();
        _open.Push(Root);
        Enabled = true;
        draw(this);
        Assert.True(_open.Count == 1, "An area was left open");
        var unused = _presses.ToList();
        _presses.Clear();
        _typed.Clear();
        _flips.Clear();
        Assert.True(unused.Count == 0, "Nothing to press for: " + string.Join(", ", unused));
    }

    public IEnumerable<Element> All() => Root.Descendants();

    public IEnumerable<Element> Buttons => All().Where(e => e.Kind == "Button");

    public void BeginVertical(GuiStyle style = GuiStyle.None, float? width = null, float? height = null) => Open("Vertical", style, width, height);

    public void EndVertical() => Close("Vertical");

    public void BeginHorizontal(GuiStyle style = GuiStyle.None, float? height = null) => Open("Horizontal", style, null, height);

    public void EndHorizontal() => Close("Horizontal");

    public Vector2 BeginScrollView(Vector2 position, GuiStyle style = GuiStyle.None, float? height = null)
    {
        Open("Scroll", style, null, height);
        return position;
    }

    public void EndScrollView() => Close("Scroll");

    public void Space(float pixels) => Add(new Element("Space", "", pixels, null, Enabled, GuiStyle.None));

    public void FlexibleSpace() => Add(new Element("Flexible", "", null, null, Enabled, GuiStyle.None));

    public void Label(string text, float? height = null, float? maxWidth = null, bool centred = false) =>
        Add(new Element("Label", text, maxWidth, height, Enabled, GuiStyle.None) { Centred = centred });

    public bool Button(string text, float? width = null, float? height = null)
    {
        Add(new Element("Button", text, width, height, Enabled, GuiStyle.None));
        if (!Enabled) return false;
        return _presses.Remove(text);
    }

    public void Box(string text, float? height = null) => Add(new Element("Box", text, null, height, Enabled, GuiStyle.Box));

    public string TextField(string id, string text, float? height = null)
    {
        Add(new Element("TextField", text, null, height, Enabled, GuiStyle.None) { Id = id });
        return Enabled && _typed.Remove(id, out var typed) ? typed : text;
    }

    public bool Toggle(string id, bool value, string label, float? height = null)
    {
        Add(new Element("Toggle", label, null, height, Enabled, GuiStyle.None) { Id = id, On = value });
        return Enabled && _flips.Remove(id) ? !value : value;
    }

    private void Open(string kind, GuiStyle style, float? width, float? height)
    {
        var e = new Element(kind, "", width, height, Enabled, style);
        Add(e);
        _open.Push(e);
    }

    private void Close(string kind)
    {
        Assert.True(_open.Count > 1 && _open.Peek().Kind == kind, "End" + kind + " does not match the open area");
        _open.Pop();
    }

    private void Add(Element e) => _open.Peek().Children.Add(e);

    /// <summary>A drawn area or widget; Width holds a space's size or a label's widest width.</summary>
    internal sealed record Element(string Kind, string Text, float? Width, float? Height, bool Enabled, GuiStyle Style)
    {
        public List<Element> Children { get; } = [];

        public string? Id { get; init; }

        public bool On { get; init; }

        public bool Centred { get; init; }

        public IEnumerable<Element> Descendants()
        {
            foreach (var c in Children)
            {
                yield return c;
                foreach (var d in c.Descendants()) yield return d;
            }
        }

        /// <summary>The children in a short form: "B:name" for a button, "S:40" for a space, "H" / "V" for areas.</summary>
        public IReadOnlyList<string> Shape() => Children.Select(c => c.Kind switch
        {
            "Button" => "B:" + c.Text,
            "Space" => "S:" + c.Width,
            _ => c.Kind[..1],
        }).ToList();
    }
}
