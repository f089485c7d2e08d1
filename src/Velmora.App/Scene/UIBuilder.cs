using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>Small helpers that put UI elements together by name, with their rectangles in canvas units.</summary>
internal static class UIBuilder
{
    public static readonly Color Panel = Color.FromBytes(0x1b, 0x20, 0x27, 0xf0);
    public static readonly Color ButtonFace = Color.FromBytes(0x2f, 0x6f, 0xdf);
    public static readonly Color TextColor = Color.FromBytes(0xf2, 0xf4, 0xf7);

    public static GameObject Element(string name, Transform parent, Rect rect)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().rect = rect;
        return go;
    }

    public static Image Image(string name, Transform parent, Rect rect, Color color)
    {
        var image = Element(name, parent, rect).AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Text(string name, Transform parent, Rect rect, string text, float fontSize, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = Element(name, parent, rect).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = TextColor;
        return label;
    }

    /// <summary>A button with a face image and a centred label child "Label".</summary>
    public static Button Button(string name, Transform parent, Rect rect, string label, float fontSize = 30) =>
        Button<Button>(name, parent, rect, label, fontSize);

    /// <summary>A button of a given kind with a face image and a centred label child "Label".</summary>
    public static T Button<T>(string name, Transform parent, Rect rect, string label, float fontSize = 30) where T : Button, new()
    {
        var face = Image(name, parent, rect, ButtonFace);
        var button = face.gameObject.AddComponent<T>();
        Text("Label", face.transform, new Rect(0, 0, rect.width, rect.height), label, fontSize, TextAnchor.MiddleCenter);
        return button;
    }
}
