using System.Numerics;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The widgets of the UI board, under the names the UI code looks up: the toolbar with the menu
/// of normal use, the settings panel, the virtual keyboard beside the settings' text fields, and
/// the floor button. Layout is in the board's canvas units (1000 by 700).
/// </summary>
internal static class BoardWidgets
{
    public const string ToolbarName = "Toolbar";
    public const string SettingsName = "Settings";
    public const string MenuName = "Menu";
    public const string VirtualKeyboardName = "VirtualKeyboard";
    public const string FloorButtonName = "FloorButton";

    private static readonly Color ToggleOn = Color.FromBytes(0x2f, 0x6f, 0xdf);
    private static readonly Color ToggleOff = Color.FromBytes(0x4a, 0x50, 0x58);
    private static readonly Color FieldFace = Color.FromBytes(0x2a, 0x30, 0x38);
    /// <summary>Grey under the items' white tint, navy under the blue of the selected one.</summary>
    private static readonly Color ItemFace = Color.FromBytes(0x80, 0x88, 0x90);
    private static readonly Color StopFace = Color.FromBytes(0xd0, 0x3a, 0x3a);

    /// <summary>
    /// Built inactive: the UI controller shows it when the user toggles it. Its first part is the
    /// menu of normal use, whose stop button and platform icon are the toolbar's too.
    /// </summary>
    public static AppUIToolbar Toolbar(Transform board)
    {
        var toolbar = UIBuilder.Image(ToolbarName, board, new Rect(20, 10, 960, 100), UIBuilder.Panel);
        Menu(toolbar.transform);
        UIBuilder.Text("ConnInfo", toolbar.transform, new Rect(210, 6, 470, 58), "", 24).gameObject.AddComponent<AppUIConnInfo>();
        UIBuilder.Text("Console", toolbar.transform, new Rect(210, 66, 470, 30), "", 22).gameObject.AddComponent<AppUIConsole>();
        Toggle<AppUIButtonAnchor>("Anchor", toolbar.transform, 695, AppStrings.ButtonAnchor, AppStrings.TooltipAnchor);
        Toggle<AppUIButtonSettings>("SettingsButton", toolbar.transform, 785, AppStrings.ButtonSettings, AppStrings.TooltipSettings);
        Toggle<AppUIButtonWorldLock>("WorldLock", toolbar.transform, 875, AppStrings.ButtonWorldLock, AppStrings.TooltipWorldLock);
        var behaviour = toolbar.gameObject.AddComponent<AppUIToolbar>();
        toolbar.gameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>Built inactive: shown only in the settings mode.</summary>
    public static AppUISettings Settings(Transform board)
    {
        var panel = UIBuilder.Image(SettingsName, board, new Rect(100, 120, 800, 520), UIBuilder.Panel).transform;
        Label(panel, 20, AppStrings.SettingsPlatform);
        var platform = UIBuilder.Element("Platform", panel, new Rect(240, 15, 530, 60));
        GroupItem(platform.transform, "Velmora", 0, AppStrings.SettingsPlatformVelmora);
        GroupItem(platform.transform, "Enterprise", 1, AppStrings.SettingsPlatformEnterprise);
        platform.AddComponent<AppUIButtonGroupPlatform>();

        Label(panel, 90, AppStrings.SettingsAddress);
        Field<AppUIInputAddress>("Address", panel, 85);
        Label(panel, 160, AppStrings.SettingsUserID);
        Field<AppUIInputUserID>("UserID", panel, 155);
        Label(panel, 230, AppStrings.SettingsPlace);
        Field<AppUIInputPlace>("Place", panel, 225);

        Label(panel, 300, AppStrings.SettingsBitrate);
        var bitrate = UIBuilder.Element("Bitrate", panel, new Rect(240, 295, 530, 60));
        var track = UIBuilder.Image("Slider", bitrate.transform, new Rect(0, 15, 380, 30), FieldFace);
        track.gameObject.AddComponent<Slider>();
        var value = UIBuilder.Element(AppUIBitrate.ValueName, bitrate.transform, new Rect(400, 0, 130, 60));
        UIBuilder.Text("Text", value.transform, new Rect(0, 0, 130, 60), "", 28, TextAnchor.MiddleRight);
        bitrate.AddComponent<AppUIBitrate>();

        Label(panel, 370, AppStrings.SettingsPlayMode);
        var playMode = UIBuilder.Element("PlayMode", panel, new Rect(240, 365, 530, 60));
        GroupItem(playMode.transform, "Manual", 0, AppStrings.SettingsManualPlay);
        GroupItem(playMode.transform, "Auto", 1, AppStrings.SettingsAutoPlay);
        playMode.AddComponent<AppUIButtonGroupPlayMode>();

        var behaviour = panel.gameObject.AddComponent<AppUISettings>();
        panel.gameObject.SetActive(false);
        return behaviour;
    }

    /// <summary>The menu of normal use: the platform icon or, while a link is up, the stop button in its place, and the play button.</summary>
    private static AppUIModeDefault Menu(Transform toolbar)
    {
        var menu = UIBuilder.Element(MenuName, toolbar, new Rect(10, 10, 190, 80));
        var platform = UIBuilder.Image(AppUIModeDefault.PlatformName, menu.transform, new Rect(0, 0, 80, 80), ToggleOff);
        UIBuilder.Text("Label", platform.transform, new Rect(0, 0, 80, 80), AppStrings.PlatformIcon, 22, TextAnchor.MiddleCenter);
        Stop(menu.transform, new Rect(0, 0, 80, 80));
        var play = UIBuilder.Button<AppUIHapticButton>("Play", menu.transform, new Rect(90, 0, 100, 80), AppStrings.ButtonPlay, 26);
        play.gameObject.AddComponent<AppUIButtonPlay>();
        return menu.AddComponent<AppUIModeDefault>();
    }

    /// <summary>
    /// The keyboard's object beside the settings panel, so that the panel's text fields are among
    /// its parent's children. It carries the keyboard drawn as a canvas of its own, tilted in front
    /// of the board's lower edge: a hint line, then keys whose rays' clicks go to the headset's keyboard.
    /// </summary>
    public static AppVirtualKeyboard VirtualKeyboard(Transform board)
    {
        var keyboard = UIBuilder.Element(VirtualKeyboardName, board, new Rect(0, 0, 0, 0));
        var canvasObject = new GameObject(KeyboardCanvasName);
        canvasObject.transform.SetParent(keyboard.transform, false);
        canvasObject.transform.localPosition = new Vector3(0, -0.36f, -0.12f);
        // Its top leans away from the user, facing the eyes above it.
        canvasObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathF.PI / 180f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.size = KeyboardSize;
        canvas.metresPerUnit = 0.001f;
        canvas.sortingOrder = 1;
        canvasObject.AddComponent<RectTransform>().rect = new Rect(0, 0, KeyboardSize.X, KeyboardSize.Y);
        canvasObject.AddComponent<Image>().color = UIBuilder.Panel;
        UIBuilder.Text("Hint", canvasObject.transform, new Rect(10, 4, KeyboardSize.X - 20, 40), AppStrings.KeyboardHint, 22, TextAnchor.MiddleCenter)
            .raycastTarget = false;

        string[] rows = ["1234567890", "qwertyuiop", "asdfghjkl:", "zxcvbnm."];
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                var character = rows[row][column].ToString();
                Key(canvasObject.transform, "Key " + character, row, column, 1, character, AppVirtualKeyboardKey.Kind.Text);
            }
        }

        Key(canvasObject.transform, "Backspace", 3, 8, 2, AppStrings.KeyboardBackspace, AppVirtualKeyboardKey.Kind.Backspace);
        Key(canvasObject.transform, "Hide", 4, 0, 3, AppStrings.KeyboardHide, AppVirtualKeyboardKey.Kind.Hide);
        Key(canvasObject.transform, "Done", 4, 7, 3, AppStrings.KeyboardDone, AppVirtualKeyboardKey.Kind.Done);
        return keyboard.AddComponent<AppVirtualKeyboard>();
    }

    public const string KeyboardCanvasName = "Keys";
    private static readonly Vector2 KeyboardSize = new(800, 370);
    private const float KeyPitch = 78, KeyTop = 50, KeyLeft = 12;
    private static readonly Color KeyFace = Color.FromBytes(0x3a, 0x41, 0x4b);

    private static void Key(Transform keyboard, string name, int row, int column, int width, string label, AppVirtualKeyboardKey.Kind kind)
    {
        var rect = new Rect(KeyLeft + column * KeyPitch, KeyTop + row * 62, width * KeyPitch - 8, 56);
        var face = UIBuilder.Image(name, keyboard, rect, kind == AppVirtualKeyboardKey.Kind.Done ? UIBuilder.ButtonFace : KeyFace);
        UIBuilder.Text("Label", face.transform, new Rect(0, 0, rect.width, rect.height), label, 26, TextAnchor.MiddleCenter).raycastTarget = false;
        var key = face.gameObject.AddComponent<AppVirtualKeyboardKey>();
        key.kind = kind;
        key.text = kind == AppVirtualKeyboardKey.Kind.Text ? label : "";
    }

    /// <summary>
    /// The floor button: a small canvas lying flat ahead of the user's feet, carried by the board
    /// anchor; its behaviour keeps it on the floor, shows and fades it.
    /// </summary>
    public static AppUIButtonAnchorOnFloor FloorButton(Transform boardAnchor)
    {
        var canvasObject = new GameObject(FloorButtonName);
        canvasObject.transform.SetParent(boardAnchor, false);
        canvasObject.transform.localPosition = new Vector3(0, -1.5f, 0.7f);
        // Lying flat, read from above.
        canvasObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.size = new Vector2(300, 300);
        canvas.metresPerUnit = 0.001f;
        canvasObject.AddComponent<RectTransform>().rect = new Rect(0, 0, 300, 300);
        var image = canvasObject.AddComponent<Image>();
        image.texture = Resources.Load<Texture>(AppUIDialogManager.TextureSetAnchorPosition);
        image.enabled = false;
        canvasObject.AddComponent<AppUIHapticButton>().interactable = false;
        return canvasObject.AddComponent<AppUIButtonAnchorOnFloor>();
    }

    private static void Stop(Transform parent, Rect rect)
    {
        var stop = UIBuilder.Button<AppUIHapticButton>("Stop", parent, rect, AppStrings.ButtonStop, rect.height * 0.35f);
        Face(stop).color = StopFace;
        Tooltip(stop.transform, new Vector2(0, rect.height + 10), AppStrings.TooltipStop);
        stop.gameObject.AddComponent<AppUIButtonStop>();
        stop.gameObject.SetActive(false);
    }

    private static void Toggle<T>(string name, Transform toolbar, float x, string label, string tooltip) where T : AppUIColorToggleButton, new()
    {
        var button = UIBuilder.Button<AppUIHapticButton>(name, toolbar, new Rect(x, 10, 80, 70), label, 18);
        Face(button).color = Color.white;
        Tooltip(button.transform, new Vector2(80 - TooltipWidth, 90), tooltip);
        var toggle = button.gameObject.AddComponent<T>();
        toggle.colorActive = Tinted(ToggleOn);
        toggle.colorInactive = Tinted(ToggleOff);
    }

    /// <summary>A colour block that tints a white face: the colour itself, lighter on hover, darker pressed, faded when disabled.</summary>
    private static ColorBlock Tinted(Color color) => ColorBlock.defaultColorBlock with
    {
        normalColor = color,
        highlightedColor = Color.Lerp(color, Color.white, 0.25f),
        pressedColor = Color.Lerp(color, Color.black, 0.25f),
        selectedColor = color,
        disabledColor = color with { a = 0.5f },
    };

    private const float TooltipWidth = 240;

    /// <summary>A hint at an offset from its button, shown while a pointer is over the button.</summary>
    private static void Tooltip(Transform button, Vector2 offset, string text)
    {
        var tooltip = UIBuilder.Image(AppUITooltipedObject.TooltipName, button, new Rect(offset.X, offset.Y, TooltipWidth, 44), Color.black with { a = 0.85f });
        tooltip.raycastTarget = false;
        UIBuilder.Text("Text", tooltip.transform, new Rect(8, 0, TooltipWidth - 16, 44), text, 22, TextAnchor.MiddleCenter);
    }

    private static void Label(Transform panel, float y, string text) =>
        UIBuilder.Text("Label", panel, new Rect(30, y, 200, 50), text, 28, TextAnchor.MiddleLeft);

    private static void GroupItem(Transform group, string name, int index, string label)
    {
        var button = UIBuilder.Button<AppUIHapticButton>(name, group, new Rect(index * 270, 0, 260, 60), label, 26);
        Face(button).color = ItemFace;
        button.gameObject.AddComponent<AppUIButtonGroupItem>();
    }

    private static void Field<T>(string name, Transform panel, float y) where T : AppUIInputField, new()
    {
        var face = UIBuilder.Image(name, panel, new Rect(240, y, 530, 60), FieldFace);
        var field = face.gameObject.AddComponent<InputField>();
        field.textComponent = UIBuilder.Text("Text", face.transform, new Rect(12, 0, 506, 60), "", 28, TextAnchor.MiddleLeft);
        face.gameObject.AddComponent<T>();
    }

    private static Image Face(Button button) => button.GetComponent<Image>()!;
}
