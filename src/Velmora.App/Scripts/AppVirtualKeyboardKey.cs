using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// One key of the drawn virtual keyboard: a click passes it to the headset's keyboard as the
/// user's key press (text, backspace, a line break for done, or closing the keyboard), so that
/// the keyboard's listeners handle it as any other key, and plays the click sound the board's
/// buttons play. It takes clicks without taking the UI's selection, so the field being typed
/// into stays in its edit; its face lightens under a ray, which buzzes as it enters the key.
/// </summary>
public sealed class AppVirtualKeyboardKey : UIBehaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Kind { Text, Backspace, Done, Hide }

    public Kind kind { get; set; }

    /// <summary>What a <see cref="Kind.Text"/> key types.</summary>
    public string text { get; set; } = "";

    private Image? _face;
    private Color _normal;
    private AppUI? _owner;

    protected override void Awake()
    {
        base.Awake();
        _face = GetComponent<Image>();
        _normal = _face?.color ?? Color.white;
        _owner = GetComponentInParent<AppUI>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var keyboard = HeadsetRuntime.Instance?.keyboard;
        if (keyboard is null || !keyboard.visible)
            return;
        _owner?.PlaySfx(AppUI.SfxClip.ButtonClicked);
        switch (kind)
        {
            case Kind.Text:
                keyboard.TypeText(text);
                break;
            case Kind.Backspace:
                keyboard.PressBackspace();
                break;
            case Kind.Done:
                keyboard.TypeText("\n");
                break;
            case Kind.Hide:
                keyboard.Dismiss();
                break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_face is not null) _face.color = Color.Lerp(_normal, Color.white, 0.3f);
        _owner?.PlayHaptic(AppUI.Haptics.ButtonEntered, eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_face is not null) _face.color = _normal;
    }

    protected override void OnDisable()
    {
        // A key hidden under a ray shows its own face when it comes back.
        if (_face is not null) _face.color = _normal;
        base.OnDisable();
    }
}
