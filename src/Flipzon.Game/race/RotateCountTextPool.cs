using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The scene's pool of flip-score texts, so scoring a flip creates nothing. The race hands it to its car, which
/// takes a text from it and calls <see cref="RotateCountText.Init"/> on it; the text returns itself.
/// </summary>
public class RotateCountTextPool : Component, IFlipScoreTexts
{
    /// <summary>Metres per canvas unit of a flip text.</summary>
    public const float WorldScale = 0.018f;
    public const int Prewarm = 6;

    private ObjectPool<RotateCountText> _pool = null!;

    /// <summary>The race camera: texts keep inside its view (none: they go where they are put).</summary>
    public CameraController? Camera { get; set; }
    public static readonly Vector2 Size = new(260f, 110f);

    protected override void Awake()
    {
        _pool = new ObjectPool<RotateCountText>(Create, t => t.GameObject.SetActive(true), t => t.GameObject.SetActive(false), Prewarm);
    }

    public RotateCountText Get() => _pool.Get();

    public void Release(RotateCountText text) => _pool.Release(text);

    public void Warm() => Release(Get());

    public void Show(int value, Vector2 position) => Get().Init(value, position);

    private RotateCountText Create()
    {
        var go = new GameObject("RotateCountText", Transform);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.ReferenceResolution = Size;
        });
        var trick = UIFactory.Label("Trick", canvas.Transform, "", 34f, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(Size.X, 42f),
                                    Color.White, pivot: new Vector2(0.5f, 1f));
        trick.OutlineWidth = 5f;
        trick.ShadowColor = UIPalette.Shadow;
        trick.ShadowOffset = new Vector2(0f, -4f);
        var label = UIFactory.Label("Text", canvas.Transform, "", 52f, new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(Size.X, 64f),
                                    UIPalette.Gold, pivot: new Vector2(0.5f, 0f));
        label.OutlineWidth = 6f;
        label.ShadowColor = UIPalette.Shadow;
        label.ShadowOffset = new Vector2(0f, -5f);
        var text = go.AddComponent<RotateCountText>(t =>
        {
            t.Text = label;
            t.Trick = trick;
            t.Pool = this;
        });
        go.SetActive(false);
        return text;
    }
}
