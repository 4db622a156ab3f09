using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;

namespace BrickVolley.UI.Visuals;

/// <summary>
/// A kit button that can be switched off: its face turns grey, its label and icon a light grey that
/// still reads on it, and a press does nothing. Switched on again, it has its own colours back.
/// </summary>
public sealed class EnabledLook : Component
{
    /// <summary>The ink of a switched-off button: 5:1 on <see cref="Theme.Disabled"/>.</summary>
    public static readonly Color DisabledInk = Color.FromRgb(196, 202, 226);

    private UIButton? button;
    private Image? face, lip;
    private Color faceColor, lipColor;
    private readonly List<(Graphic ink, Color color)> inks = new();

    public bool IsOn { get; private set; } = true;

    /// <summary>Adds the look to a button of the kit (its face, lip, label and icon as it has them now).</summary>
    public static EnabledLook Attach(UIButton button)
    {
        var look = button.GameObject.AddComponent<EnabledLook>();
        look.button = button;
        look.face = button.Transform.Find("Face")?.GameObject.GetComponent<Image>();
        look.lip = button.Transform.Find("Lip")?.GameObject.GetComponent<Image>();
        look.faceColor = look.face?.Color ?? Color.White;
        look.lipColor = look.lip?.Color ?? Color.White;
        foreach (var part in new[] { "Label", "Icon", "Caption" })
            if (button.Transform.Find(part)?.GameObject.GetComponent<Graphic>() is { } g) look.inks.Add((g, g.Color));
        return look;
    }

    public void Set(bool on)
    {
        IsOn = on;
        if (button != null) button.Interactable = on;
        if (face != null) face.Color = on ? faceColor : Theme.Disabled;
        if (lip != null) lip.Color = on ? lipColor : UiKit.Darken(Theme.Disabled, 0.6f);
        foreach (var (ink, color) in inks) ink.Color = on ? color : DisabledInk;
    }
}
