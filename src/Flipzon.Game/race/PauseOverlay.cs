using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>Why a race stands still.</summary>
public enum PauseReason { Player, FocusLost }

/// <summary>
/// The pause screen over a race: what paused it, and resume, sound on or off, and back to the menu.
/// The race controller decides when it shows; this only draws and reports the presses.
/// </summary>
public class PauseOverlay : Component
{
    public const string Title = "PAUSED";
    public const string ResumeLabel = "RESUME";
    public const string MenuLabel = "MENU";
    public const string SoundOnLabel = "SOUND: ON";
    public const string SoundOffLabel = "SOUND: OFF";
    public const string FocusLostHint = "The game paused while its window was in the background.";
    public const string PlayerHint = "Esc or P resumes.";
    public const int SortingOrder = 450;

    public Canvas Canvas { get; set; } = null!;
    public Text ReasonText { get; set; } = null!;
    public Button ResumeButton { get; set; } = null!;
    public Button SoundButton { get; set; } = null!;
    public Text SoundText { get; set; } = null!;
    public Button MenuButton { get; set; } = null!;

    public GameEvent ResumeClicked { get; } = new();
    public GameEvent SoundClicked { get; } = new();
    public GameEvent MenuClicked { get; } = new();

    public bool IsShown => Canvas.Enabled;

    public void Show(PauseReason reason, bool muted)
    {
        ReasonText.Value = reason == PauseReason.FocusLost ? FocusLostHint : PlayerHint;
        SetMuted(muted);
        Canvas.Enabled = true;
    }

    public void SetMuted(bool muted) => SoundText.Value = muted ? SoundOffLabel : SoundOnLabel;

    public void Hide() => Canvas.Enabled = false;

    public static PauseOverlay Build()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var canvas = UIFactory.Canvas("PauseOverlay", SortingOrder);
        var root = canvas.GameObject;
        var dim = UIFactory.Stretch("Dim", root.Transform).GameObject.AddComponent<Image>();
        dim.Color = new Color(12, 10, 34, 190);
        dim.RaycastTarget = true; // the race underneath takes no presses while paused

        var title = UIFactory.Label("Title", root.Transform, Title, 48f, centre, new Vector2(0f, 170f), new Vector2(320f, 70f), UIPalette.Gold);
        title.OutlineWidth = 4.5f;
        var reason = UIFactory.Label("ReasonText", root.Transform, "", 18f, centre, new Vector2(0f, 108f), new Vector2(290f, 56f),
                                     UIPalette.TextLight, outline: false);
        reason.Bold = false;
        reason.Wrap = true;

        var resume = UIFactory.Button("ResumeButton", root.Transform, ResumeLabel, centre, new Vector2(0f, 20f), new Vector2(240f, 64f),
                                      UIPalette.Green, UIPalette.GreenDark, 30f);
        var sound = UIFactory.Button("SoundButton", root.Transform, SoundOnLabel, centre, new Vector2(0f, -62f), new Vector2(240f, 58f),
                                     UIPalette.Blue, UIPalette.BlueDark, 24f);
        var menu = UIFactory.Button("MenuButton", root.Transform, MenuLabel, centre, new Vector2(0f, -140f), new Vector2(240f, 58f),
                                    UIPalette.Orange, UIPalette.OrangeDark, 24f);

        var overlay = root.AddComponent<PauseOverlay>(o =>
        {
            o.Canvas = canvas;
            o.ReasonText = reason;
            o.ResumeButton = resume;
            o.SoundButton = sound;
            o.SoundText = UIFactory.LabelOf(sound)!;
            o.MenuButton = menu;
        });
        resume.OnClick.Subscribe(overlay.ResumeClicked.Invoke);
        sound.OnClick.Subscribe(overlay.SoundClicked.Invoke);
        menu.OnClick.Subscribe(overlay.MenuClicked.Invoke);
        canvas.Enabled = false;
        return overlay;
    }
}
