using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Flipzon.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI draw list with one SpriteBatch (premultiplied alpha throughout): rounded rectangles
/// from the quarters of one disc texture, sprites, linear and radial fills, shadows, borders, texts with
/// outlines, and the caret of a focused input field. Masks become scissor rectangles.
/// </summary>
public sealed class UIRenderer
{
    private const int D = ShapeTextures.DiscRadius;
    // Plain fills use the disc's solid middle, not a texture of their own, so they do not split the batch.
    private static readonly Rectangle DiscCentre = new(D, D, 1, 1);
    private static readonly RasterizerState Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.707f, 0.707f), new(-0.707f, 0.707f), new(0.707f, -0.707f), new(-0.707f, -0.707f),
    };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly GpuCache _cache;
    private readonly UIFonts _fonts;
    private readonly Texture2D _disc;
    private readonly BasicEffect _polyEffect;
    private VertexPositionColorTexture[] _poly = new VertexPositionColorTexture[64];
    private bool _batching;
    private bool _clipOn;
    private Rectangle _clip;

    public UIRenderer(GraphicsDevice device, GpuCache cache, UIFonts fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _cache = cache;
        _fonts = fonts;
        _disc = ShapeTextures.Disc(device);
        _plan.BoldSharesAtlas = fonts.BoldIsRegular;
        _polyEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true };
    }

    public SpriteBatch Batch => _batch;

    /// <summary>Where a graphic's local space lands on screen: origin, the two axes' lengths and the rotation.</summary>
    private readonly struct Basis
    {
        public readonly Matrix M;
        public readonly Vector2 Origin;
        public readonly float Sx, Sy, Rotation;

        public Basis(in Matrix m)
        {
            M = m;
            Origin = new Vector2(m.M41, m.M42);
            Sx = new Vector2(m.M11, m.M12).Length();
            Sy = new Vector2(m.M21, m.M22).Length();
            Rotation = MathF.Atan2(m.M12, m.M11);
        }
    }

    /// <summary>
    /// Orders the frame's UI for drawing (before the world is drawn: when the UI covers the screen with an opaque
    /// picture, as the menu's backdrop does, the world under it is not drawn). True when nothing under the UI shows.
    /// </summary>
    public bool Prepare(UISystem ui)
    {
        var list = ui.FrameLayout;
        var vp = _device.Viewport;
        _plan.Plan(list, vp.Width, vp.Height);
        _plannedLayout = ui.LayoutCount;
        return _plan.ScreenCovered;
    }

    public void Draw(UISystem ui)
    {
        UploadNewCanvases(ui);
        var list = ui.FrameLayout;
        if (_plannedLayout != ui.LayoutCount) Prepare(ui);
        _plannedLayout = -1;
        if (list.Count == 0) return;
        _warmedThisFrame = false;
        _drawsSinceForget++;
        _clipOn = false;
        Begin();
        foreach (int i in _plan.Order)
        {
            var item = list[i];
            SetClip(item.HasClip, item.Clip);
            var b = new Basis(item.LocalToScreen);
            if (b.Sx < 1e-6f || b.Sy < 1e-6f) continue;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item, b); break;
                case Text text: DrawText(text, item, b, ui); break;
            }
        }
        End();
    }

    /// <summary>
    /// A canvas's pictures go to the GPU the frame it appears, not the frame each one first comes into view: the
    /// flags over the opponents would otherwise upload (and allocate) one by one in the middle of a race.
    /// </summary>
    private void UploadNewCanvases(UISystem ui)
    {
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (_uploaded.TryGetValue(canvas, out _)) continue;
            _uploaded.Add(canvas, Uploaded);
            _images.Clear();
            canvas.GameObject.GetComponentsInChildren(_images, includeInactive: true);
            foreach (var image in _images)
                if (image.Sprite != null) _cache.Texture(image.Sprite);
            _images.Clear();
        }
    }

    private static readonly object Uploaded = new();
    private readonly ConditionalWeakTable<Canvas, object> _uploaded = new();
    private readonly List<Image> _images = new();

    private readonly UIDrawPlan _plan = new();
    private int _plannedLayout = -1;

    private void Begin()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, _clipOn ? Scissor : RasterizerState.CullNone);
        _batching = true;
    }

    private void End()
    {
        if (!_batching) return;
        _batch.End();
        _batching = false;
    }

    private void SetClip(bool on, Rect clip)
    {
        var r = on ? ToPixels(clip) : default;
        if (on == _clipOn && (!on || r == _clip)) return;
        End();
        _clipOn = on;
        _clip = r;
        if (on) _device.ScissorRectangle = r;
        Begin();
    }

    private Rectangle ToPixels(Rect r)
    {
        var vp = _device.Viewport.Bounds;
        int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, vp.Width), y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, vp.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), 0, vp.Width), y1 = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), 0, vp.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Color Final(Color c, float alpha)
    {
        float a = c.A / 255f * alpha;
        return new Color(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    private void DrawImage(Image image, in UIDrawItem item, in Basis b)
    {
        var rect = item.Rect;
        var (fx0, fy0, fx1, fy1) = image.FillBounds;
        var region = new Rect(rect.X + rect.Width * fx0, rect.Y + rect.Height * fy0,
                              rect.Width * (fx1 - fx0), rect.Height * (fy1 - fy0));
        if (image.FillMethod == FillMethod.Radial360 && image.FillAmount <= 0f) return;
        if (region.Width <= 0f || region.Height <= 0f) return;

        if (image.ShadowColor.A > 0)
        {
            var shadow = new Rect(region.X + image.ShadowOffset.X, region.Y + image.ShadowOffset.Y, region.Width, region.Height);
            DrawShape(image, b, shadow, Final(image.ShadowColor, item.Alpha), shadowPass: true);
        }
        var inner = region;
        if (image.BorderWidth > 0f && image.BorderColor.A > 0)
        {
            DrawShape(image, b, region, Final(image.BorderColor, item.Alpha), shadowPass: true);
            float bw = image.BorderWidth;
            inner = new Rect(region.X + bw, region.Y + bw, Math.Max(0, region.Width - 2 * bw), Math.Max(0, region.Height - 2 * bw));
        }
        var color = Final(image.Color, item.Alpha);
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        DrawShape(image, b, inner, color, shadowPass: false, inset: inner != region ? image.BorderWidth : 0f);
    }

    /// <summary>The image's shape over <paramref name="area"/>: its sprite (cut like the fill) or a rounded rectangle.</summary>
    private void DrawShape(Image image, in Basis b, Rect area, Color color, bool shadowPass, float inset = 0f)
    {
        if (image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(b, area, image, RadialTexture(image, area, shadowPass), color);
            return;
        }
        if (image.Sprite != null && !shadowPass)
        {
            var tex = _cache.Texture(image.Sprite);
            var (fx0, fy0, fx1, fy1) = image.FillBounds;
            if (image.PreserveAspect) area = FitAspect(area, image.Sprite.Width / (float)image.Sprite.Height);
            var src = new Rectangle((int)(tex.Width * fx0), (int)(tex.Height * (1f - fy1)),
                Math.Max(1, (int)MathF.Round(tex.Width * (fx1 - fx0))), Math.Max(1, (int)MathF.Round(tex.Height * (fy1 - fy0))));
            DrawRegion(tex, src, b, area.X, area.Y + area.Height, area.Width, area.Height, color);
            return;
        }
        DrawRounded(b, area, Math.Max(0f, image.CornerRadius - inset), color);
    }

    /// <summary>A round image (a ring, a countdown disc) fills as a pie of the disc; other shapes as a pie of their rectangle.</summary>
    private Texture2D RadialTexture(Image image, Rect area, bool shadowPass)
    {
        if (image.Sprite != null && !shadowPass) return _cache.Texture(image.Sprite);
        return image.CornerRadius >= MathF.Min(area.Width, area.Height) * 0.5f - 0.5f ? _disc : _cache.White;
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>Draws a texture region over a local rectangle given by its left, top (y up) and size.</summary>
    private void DrawRegion(Texture2D tex, Rectangle src, in Basis b, float left, float top, float w, float h, Color color)
    {
        if (w <= 0f || h <= 0f) return;
        var origin = new Vector2(-left / w * src.Width, top / h * src.Height);
        var scale = new Vector2(w * b.Sx / src.Width, h * b.Sy / src.Height);
        _batch.Draw(tex, b.Origin, src, color, b.Rotation, origin, scale, SpriteEffects.None, 0f);
    }

    private void DrawRounded(in Basis b, Rect r, float radius, Color color)
    {
        float R = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (R * MathF.Min(b.Sx, b.Sy) < 0.75f)
        {
            DrawRegion(_disc, DiscCentre, b, r.X, r.Y + r.Height, r.Width, r.Height, color);
            return;
        }
        float x0 = r.X, x1 = r.X + r.Width, y0 = r.Y, y1 = r.Y + r.Height;
        float iw = r.Width - 2 * R, ih = r.Height - 2 * R;
        var t = _disc;
        DrawRegion(t, new Rectangle(0, 0, D, D), b, x0, y1, R, R, color);
        DrawRegion(t, new Rectangle(D + 1, 0, D, D), b, x1 - R, y1, R, R, color);
        DrawRegion(t, new Rectangle(0, D + 1, D, D), b, x0, y0 + R, R, R, color);
        DrawRegion(t, new Rectangle(D + 1, D + 1, D, D), b, x1 - R, y0 + R, R, R, color);
        DrawRegion(t, new Rectangle(D, 0, 1, D), b, x0 + R, y1, iw, R, color);
        DrawRegion(t, new Rectangle(D, D + 1, 1, D), b, x0 + R, y0 + R, iw, R, color);
        DrawRegion(t, new Rectangle(0, D, D, 1), b, x0, y1 - R, R, ih, color);
        DrawRegion(t, new Rectangle(D + 1, D, D, 1), b, x1 - R, y1 - R, R, ih, color);
        DrawRegion(t, DiscCentre, b, x0 + R, y1 - R, iw, ih, color);
    }

    /// <summary>A pie of the rectangle from the top (or bottom), clockwise or not, as a triangle fan.</summary>
    private void DrawRadial(in Basis b, Rect r, Image image, Texture2D tex, Color color)
    {
        float start = image.FillFromEnd ? -MathHelper.PiOver2 : MathHelper.PiOver2;
        float dir = image.FillClockwise ? -1f : 1f;
        float sweep = image.FillAmount * MathHelper.TwoPi;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float cornerAngle = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathHelper.TwoPi - cornerAngle };

        int n = 0;
        var centre = Vertex(b, r, c, color);
        var prev = Vertex(b, r, Boundary(c, hw, hh, start), color);
        // walk the sweep, stopping at every corner it passes so the edges stay straight
        float done = 0f;
        while (done < sweep - 1e-5f)
        {
            float a = start + dir * done;
            float next = sweep;
            foreach (var corner in corners)
            {
                float d = Wrap((corner - a) * dir);
                if (d > 1e-4f && done + d < next) next = done + d;
            }
            done = next;
            var cur = Vertex(b, r, Boundary(c, hw, hh, start + dir * done), color);
            if (_poly.Length < n + 3) Array.Resize(ref _poly, _poly.Length * 2);
            _poly[n++] = centre; _poly[n++] = prev; _poly[n++] = cur;
            prev = cur;
        }
        if (n == 0) return;
        End();
        var vp = _device.Viewport;
        _polyEffect.World = Matrix.Identity;
        _polyEffect.View = Matrix.Identity;
        _polyEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _polyEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _clipOn ? Scissor : RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _polyEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _poly, 0, n / 3);
        Begin();
    }

    private static float Wrap(float a)
    {
        a %= MathHelper.TwoPi;
        return a < 0 ? a + MathHelper.TwoPi : a;
    }

    private static Vector2 Boundary(Vector2 c, float hw, float hh, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float t = MathF.Min(MathF.Abs(cos) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cos),
                            MathF.Abs(sin) < 1e-6f ? float.MaxValue : hh / MathF.Abs(sin));
        return c + new Vector2(cos, sin) * t;
    }

    private static VertexPositionColorTexture Vertex(in Basis b, Rect r, Vector2 local, Color color)
    {
        var screen = Vector2.Transform(local, b.M);
        var uv = new Vector2((local.X - r.X) / r.Width, 1f - (local.Y - r.Y) / r.Height);
        return new VertexPositionColorTexture(new Vector3(screen, 0f), color, uv);
    }

    private void DrawText(Text text, in UIDrawItem item, in Basis b, UISystem ui)
    {
        var lines = text.Lines;
        var field = CaretOwner(text, ui);
        if (lines.Count == 0 && field == null) return;
        var widths = text.LineWidths;
        var rect = item.Rect;
        float size = text.RenderFontSize;
        float lineH = text.RenderLineHeight;
        float block = Math.Max(1, lines.Count) * lineH;
        float top = rect.Y + rect.Height - (rect.Height - block) * text.Alignment.FromTop();
        bool inWorld = item.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
        if (inWorld) WarmUp(lines, text.Bold);
        float px = size * b.Sy;
        float k;
        SpriteFontBase font;
        if (inWorld) font = _fonts.GetStepped(px, text.Bold, out k);
        else if (Resizing(text, px)) font = _fonts.GetStepped(px, text.Bold, out k, UIFonts.MaxSize);
        else
        {
            font = _fonts.Get(px, text.Bold, out k);
            WarmDigits(font);
        }
        var scale = new Vector2(k * b.Sx / b.Sy, k);
        var color = Final(text.Color, item.Alpha);
        // A text faded through its own alpha (a flip label, the countdown) takes its outline and shadow with it.
        var shadow = Final(text.ShadowColor, item.Alpha * text.Alpha);
        var outline = Final(text.OutlineColor, item.Alpha * text.Alpha);

        float lastRight = rect.X + rect.Width * text.Alignment.Horizontal();
        for (int i = 0; i < lines.Count; i++)
        {
            float left = rect.X + (rect.Width - widths[i]) * text.Alignment.Horizontal();
            float lineTop = top - i * lineH;
            if (shadow.A > 0) DrawLine(font, lines[i], b, left + text.ShadowOffset.X, lineTop + text.ShadowOffset.Y, scale, shadow);
            if (outline.A > 0 && text.OutlineWidth > 0f)
                foreach (var d in OutlineDirections)
                    DrawLine(font, lines[i], b, left + d.X * text.OutlineWidth, lineTop + d.Y * text.OutlineWidth, scale, outline);
            DrawLine(font, lines[i], b, left, lineTop, scale, color);
            lastRight = left + widths[i];
        }
        if (field != null && field.CaretTime % 1f < 0.5f)
        {
            float caretTop = top - Math.Max(0, lines.Count - 1) * lineH;
            DrawRegion(_disc, DiscCentre, b, lastRight + 2f, caretTop - lineH * 0.1f,
                Math.Max(2f, size * 0.08f), lineH * 0.8f, color);
        }
    }

    /// <summary>
    /// A text in the world (a label over a car) changes size as the camera zooms and as the car comes and goes;
    /// each new size would rasterise its glyphs in the middle of the race. The first time a line shows, its glyphs
    /// are rasterised at every size it can take, off the screen and transparent.
    /// </summary>
    private void WarmUp(IReadOnlyList<string> lines, bool bold)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            // One line a frame (a race's labels all show at once), and only so many distinct lines: a world text
            // that changes all the time warms up nothing more.
            if (_warmedThisFrame || _warmed.Count >= MaxWarmedLines || !_warmed.Add((lines[i], bold))) continue;
            _warmedThisFrame = true;
            foreach (int px in UIFonts.SteppedPixelSizes)
                _fonts.Get(px, bold, out _).DrawText(_batch, lines[i], OffScreen, Color.Transparent);
        }
    }

    /// <summary>
    /// Counters, timers and places on the screen change their digits as they run: the first time an overlay size
    /// draws at rest, every digit is rasterised at it, so a live position going from 2/8 to 3/8 mid-race makes no
    /// new glyph. (Labels in the world warm their own lines at every stepped size.)
    /// </summary>
    private void WarmDigits(SpriteFontBase font)
    {
        if (_digitsWarmed.Add(font)) font.DrawText(_batch, NumberGlyphs, OffScreen, Color.Transparent);
    }

    private const string NumberGlyphs = "0123456789/+-:.,%x";
    private readonly HashSet<SpriteFontBase> _digitsWarmed = new(ReferenceEqualityComparer.Instance);

    private static readonly Vector2 OffScreen = new(-100_000f, -100_000f);
    private readonly HashSet<(string line, bool bold)> _warmed = new();
    private const int MaxWarmedLines = 256;
    private bool _warmedThisFrame;

    /// <summary>
    /// Whether an overlay text is changing size (a countdown's number swelling, a pulsing button): while it does
    /// it draws from the 10 % steps, so the animation rasterises a few sizes instead of a new one every frame;
    /// at rest it draws at its own size.
    /// </summary>
    private bool Resizing(Text text, float px)
    {
        // Forgotten now and then, so texts of scenes gone are not held on to; a text then draws once at its own size.
        if (_lastSize.Count >= MaxTrackedTexts || _drawsSinceForget >= ForgetEvery)
        {
            _lastSize.Clear();
            _drawsSinceForget = 0;
        }
        ref float last = ref CollectionsMarshal.GetValueRefOrAddDefault(_lastSize, text, out bool known);
        bool resizing = known && MathF.Abs(last - px) > 0.01f;
        last = px;
        return resizing;
    }

    private readonly Dictionary<Text, float> _lastSize = new(ReferenceEqualityComparer.Instance);
    private const int MaxTrackedTexts = 4096;
    private const int ForgetEvery = 600;
    private int _drawsSinceForget;

    private static InputField? CaretOwner(Text text, UISystem ui) =>
        ui.Selected is InputField f && f.IsFocused && ReferenceEquals(f.TextComponent, text) ? f : null;

    private void DrawLine(SpriteFontBase font, string line, in Basis b, float left, float top, Vector2 scale, Color color)
    {
        var origin = new Vector2(-left * b.Sx / scale.X, top * b.Sy / scale.Y);
        font.DrawText(_batch, line, b.Origin, color, b.Rotation, origin, scale);
    }
}
