using System.Text.Json;

namespace Tillvale.Platform.UI;

// The UI dump that tests and tools read to find a node, its text, its state and its tags.
public sealed partial class UiSystem
{
    /// <summary>The UI tree as JSON: per node its path, active flag, rect in canvas units, shown text and tags.</summary>
    public string DumpJson()
    {
        ApplyLayout();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", _host.Clock.FrameCount);
            w.WriteStartArray("nodes");
            foreach (var scene in _host.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    DumpNode(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // The JSON writer refuses NaN and the infinities; a dump is read to find faults, so such a value is written as its name.
    private static void DumpNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void DumpNode(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteBoolean("active", obj.ActiveInHierarchy);
        if (obj.RectTransform is { } rt)
        {
            var r = rt.GetCanvasRect();
            w.WriteStartObject("rect");
            DumpNumber(w, "x", Math.Round(r.X, 2));
            DumpNumber(w, "y", Math.Round(r.Y, 2));
            DumpNumber(w, "w", Math.Round(r.Width, 2));
            DumpNumber(w, "h", Math.Round(r.Height, 2));
            w.WriteEndObject();
        }
        if (obj.GetComponent<Text>() is { } text) w.WriteString("text", text.ShownText);
        if (obj.GetComponent<Slider>() is { } slider) DumpNumber(w, "value", Math.Round(slider.Value, 4));
        if (obj.GetComponent<Toggle>() is { } toggle) w.WriteBoolean("isOn", toggle.IsOn);
        if (obj.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable());
        if (obj.GetComponent<Image>() is { Sprite: { } sprite }) w.WriteString("sprite", sprite.Key);
        var tagged = false;
        foreach (var c in obj.Components)
        {
            if (c is not INodeTag { NodeTag: { Length: > 0 } tag }) continue;
            if (!tagged) w.WriteStartArray("tags");
            tagged = true;
            w.WriteStringValue(tag);
        }
        if (tagged) w.WriteEndArray();
        w.WriteEndObject();
        foreach (var child in obj.Children) DumpNode(w, child);
    }
}
