using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Tutorial;

/// <summary>The tutorial overlay's look: a drawn pointing hand low on the screen and two hint texts above the track.</summary>
public static class GameplayTutorialUIBuilder
{
    public const int SortingOrder = GameplayUIBuilder.SortingOrder + 1;
    public const string DriveHint = "HOLD TO DRIVE";
    public const string SpinHint = "HOLD IN THE AIR TO SPIN";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Skin = new(255, 214, 170);
    private static readonly Color SkinShade = new(214, 160, 118);

    public static GameplayTutorialUI Build()
    {
        var canvas = UIFactory.Canvas("GameplayTutorialUI", SortingOrder);
        var root = canvas.GameObject;

        var finger = Piece("Finger", root.Transform, new Vector2(0.5f, 0.22f), new Vector2(120f, 150f));
        DrawHand(finger.Transform);
        var drive = Hint("AppearText", root.Transform, DriveHint);
        var spin = Hint("RotateText", root.Transform, SpinHint);

        return root.AddComponent<GameplayTutorialUI>(ui =>
        {
            ui.FingerAnimator = finger;
            ui.AppearTextAnimator = drive;
            ui.RotateTextAnimator = spin;
        });
    }

    private static TutorialAnimator Piece(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var rect = UIFactory.Rect(name, parent, anchor, Vector2.Zero, size);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var animator = rect.GameObject.AddComponent<TutorialAnimator>(a => a.Group = group);
        rect.GameObject.SetActive(false);
        return animator;
    }

    private static TutorialAnimator Hint(string name, Transform parent, string text)
    {
        var piece = Piece(name, parent, new Vector2(0.5f, 0.68f), new Vector2(330f, 60f));
        var label = UIFactory.Label(name + "Label", piece.Transform, text, 30f, Centre, Vector2.Zero, new Vector2(330f, 60f), UIPalette.Gold);
        label.OutlineWidth = 4f;
        return piece;
    }

    // A hand pointing up, its fingertip on a ring that stands for the touch.
    private static void DrawHand(Transform parent)
    {
        var ring = UIFactory.Panel("Touch", parent, Centre, new Vector2(0f, 52f), new Vector2(56f, 56f), new Color(255, 255, 255, 60), 28f);
        ring.BorderWidth = 4f;
        ring.BorderColor = new Color(255, 255, 255, 200);
        ring.ShadowColor = Color.Transparent;
        Skinned(UIFactory.Panel("Index", parent, Centre, new Vector2(0f, 20f), new Vector2(26f, 78f), Skin, 13f));
        for (int i = 0; i < 3; i++)
            Skinned(UIFactory.Panel("Knuckle" + i, parent, Centre, new Vector2(22f + i * 17f, -16f), new Vector2(22f, 40f), Skin, 11f));
        Skinned(UIFactory.Panel("Palm", parent, Centre, new Vector2(16f, -42f), new Vector2(74f, 62f), Skin, 22f));
        Skinned(UIFactory.Panel("Thumb", parent, Centre, new Vector2(-26f, -30f), new Vector2(40f, 22f), Skin, 11f));
    }

    private static void Skinned(Image part)
    {
        part.BorderWidth = 3f;
        part.BorderColor = SkinShade;
    }
}
