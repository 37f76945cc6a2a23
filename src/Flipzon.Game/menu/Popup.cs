using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;

namespace Flipzon.Game.Menu;

/// <summary>
/// The base of every dialog: it grows and fades in when shown, shrinks and fades out when hidden, then destroys
/// itself. Popups never hide themselves directly: they ask their manager to close the active popup.
/// </summary>
public abstract class Popup : Component
{
    public const float ShowDuration = 0.25f;
    public const float HideDuration = 0.2f;

    private bool _scale;
    private bool _hiding;
    private Action? _onHidden;
    private CanvasGroup? _group;

    /// <summary>The manager that opened this popup; set before the popup's Init.</summary>
    public PopupController Manager { get; internal set; } = null!;

    public bool IsHiding => _hiding;

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void Show(bool scale)
    {
        _scale = scale;
        Group.Alpha = 0f;
        Group.Fade(1f, ShowDuration, Ease.OutQuad);
        if (scale) Transform.ScaleTo(1f, ShowDuration, Ease.OutQuad);
    }

    /// <summary>Hides, calls <paramref name="onComplete"/>, then destroys the popup. A second call while hiding only queues its callback.</summary>
    public void Hide(Action? onComplete)
    {
        _onHidden += onComplete;
        if (_hiding) return;
        _hiding = true;
        // A closing popup takes no more taps.
        Group.Interactable = false;
        if (_scale) Transform.ScaleTo(0f, HideDuration, Ease.InQuad);
        Group.Fade(0f, HideDuration, Ease.InQuad).OnComplete(() =>
        {
            var done = _onHidden;
            _onHidden = null;
            done?.Invoke();
            GameObject.Destroy(GameObject);
        });
    }

    public void PlayClickButtonAudio()
    {
        var audio = Manager?.Hub?.AudioController;
        if (audio?.AudioOpen != null) audio.PlayOneShot(audio.AudioOpen);
    }

    /// <summary>Closes this popup (it is the active one) with the backdrop, then runs <paramref name="then"/>.</summary>
    protected void Close(Action? then = null) => Manager.CloseActivePopup(true, then);
}
