using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>Builds widget trees in code: each call makes a child node with its rect transform and widget.</summary>
public static class Ui
{
    public static Canvas Canvas(Scene s, string name, int sortOrder = 0, float referenceWidth = 1280f, float referenceHeight = 720f)
    {
        var n = s.CreateNode(name);
        n.AddComponent<RectTransform>().Stretch();
        return n.AddComponent(new Canvas { SortOrder = sortOrder, ReferenceResolution = new Vector2(referenceWidth, referenceHeight) });
    }

    /// <summary>An empty node that holds other widgets (a panel, a row), filling its parent until placed.</summary>
    public static RectTransform Group(Node parent, string name)
    {
        var n = parent.Scene.CreateNode(name, parent);
        return n.AddComponent<RectTransform>().Stretch();
    }

    public static Label Label(Node parent, string name, string text, float fontSize, TextAlign align = TextAlign.Left)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>().Stretch();
        var l = n.AddComponent(new Label { FontSize = fontSize, Align = align });
        // a key of the game's text table binds the label to it (it follows the language); anything else is shown as given
        if (TextTable.Of(parent.Scene.Runtime) is { } table && table.Has(text)) l.Key = text;
        else l.Text = text;
        return l;
    }

    public static Image Image(Node parent, string name, Color color, float cornerRadius = 0f)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>().Stretch();
        return n.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
    }

    public static Button Button(Node parent, string name, string text, float fontSize = 26f)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var b = n.AddComponent<Button>();
        Label(n, "Text", text, fontSize, TextAlign.Center).Rect.Stretch(6f);
        return b;
    }

    /// <summary>A toggle of a fixed <paramref name="size"/> (its text starts right of the box, which the height sets).</summary>
    public static Toggle Toggle(Node parent, string name, string text, bool isOn, Vector2 size, float fontSize = 24f)
    {
        var n = parent.Scene.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var t = n.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        var l = Label(n, "Text", text, fontSize, TextAlign.Left);
        // leave room for the box, which is as wide as 0.85 of the height
        l.Rect.AnchorMin = Vector2.Zero; l.Rect.AnchorMax = Vector2.One;
        l.Rect.SizeDelta = new Vector2(-rt.SizeDelta.Y - 10f, 0f);
        l.Rect.Pivot = new Vector2(1f, 0.5f);
        l.Rect.AnchoredPosition = new Vector2(-4f, 0f);
        return t;
    }

    public static Slider Slider(Node parent, string name, float min, float max, float value)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var s = n.AddComponent(new Slider { MinValue = min, MaxValue = max });
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Dropdown Dropdown(Node parent, string name, params string[] options)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var d = n.AddComponent<Dropdown>();
        if (TextTable.Of(parent.Scene.Runtime) is { } table && options.Length > 0 && table.Has(options[0])) d.OptionKeys = options;
        else d.Options.AddRange(options);
        return d;
    }

    public static InputField InputField(Node parent, string name, string placeholder)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var f = n.AddComponent(new InputField { Placeholder = placeholder });
        if (TextTable.Of(parent.Scene.Runtime) is { } table && table.Has(placeholder)) f.PlaceholderKey = placeholder;
        return f;
    }

    /// <summary>A scroll view with its content node (anchored at the top left, <paramref name="contentSize"/> big).</summary>
    public static ScrollView ScrollView(Node parent, string name, Vector2 contentSize)
    {
        var n = parent.Scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var sv = n.AddComponent<ScrollView>();
        var content = parent.Scene.CreateNode("Content", n).AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.SizeDelta = contentSize;
        sv.Content = content;
        return sv;
    }
}
