using Flipzon.Engine.Core;

namespace Flipzon.Engine.UI;

/// <summary>Fades, disables or makes click-through a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every group above <paramref name="obj"/> (and on it) lets it be used.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
