/*
 * Runs two small state machines from Update, both on unscaled time. The cache goes from Off
 * through Caching to Ready: Init checks the login's data and queues missing or outdated clips, and
 * StepDownloads fetches them one at a time. The screen goes from Hidden through Opening, Closable
 * and Closing back to Hidden: Show opens it, StepScreen fades it, plays the clip and counts down,
 * and OnCloseButtonClicked ends it. The clip is read and parsed on a worker task, but the result
 * is taken up in StepScreen. The hub's properties must be set before Init and the show methods are
 * called.
 */
using System.Runtime.InteropServices;
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Input;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Storage;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Services.Ads;
using Flipzon.Protocol.Media;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>
/// Rewarded runs 20 seconds and reports the reward and the closing; Interstitial runs 6 seconds and
/// reports opening and closing.
/// </summary>
public enum PromoType { Interstitial = 0, Rewarded = 1 }

/// <summary>
/// Full-screen promotion clips of our two sibling apps, played when the advert network has no rewarded advert.
/// The login switches it on; both clips are fetched once into the data folder (again only when the backend's stamp
/// is newer) and then shown through the advert component's callbacks, so callers see an ordinary advert.
/// </summary>
public class CrossPromotionController : Component, ICrossPromotion, ILoginCrossPromotionService
{
    /// <summary>
    /// The account names serve as dictionary key, file name and part of the store key, so renaming
    /// one orphans its saved clip and stamp.
    /// </summary>
    public const string Tovan = "tovan";
    public const string Pelio = "pelio";
    /// <summary>
    /// Followed by the account, as in "Crosspromotime-tovan"; the value is the updatedAt of the
    /// clip last saved.
    /// </summary>
    public const string StampKeyPrefix = "Crosspromotime-";
    public const string FileExtension = ".fzcl";
    public const float RetryDelay = 10f;
    /// <summary>
    /// Also sizes the RewardIn table, which has one text for each whole second from 0 to 20.
    /// </summary>
    public const float RewardedSeconds = 20f;
    public const float InterstitialSeconds = 6f;
    public const float FadeSeconds = 0.1f;
    public const int SortingOrder = AdOverlay.SortingOrder + 10;
    public const string RewardEarnedText = "REWARD EARNED";
    public const string TapHintText = "Tap the video to see the game in the store";

    /// <summary>"REWARD IN 1" to "REWARD IN 20", made once, so the countdown allocates nothing.</summary>
    private static readonly string[] RewardIn = Enumerable.Range(0, (int)RewardedSeconds + 1).Select(n => "REWARD IN " + n).ToArray();

    /// <summary>
    /// Moves forward only: Off until Init accepts the data, Caching while clips are queued, Ready
    /// for good.
    /// </summary>
    private enum CacheState { Off, Caching, Ready }
    /// <summary>
    /// Opening cannot be closed by the player, Closable waits for the close button or Escape, and
    /// Closing is the fade-out.
    /// </summary>
    private enum ScreenState { Hidden, Opening, Closable, Closing }

    // Handed over by the hub.
    public AdvertisementController Advertisements { get; set; } = null!;
    public AnalyticsController? Analytics { get; set; }
    public KeyValueStore Store { get; set; } = null!;
    /// <summary>Where the clips are kept; without a folder the feature stays off.</summary>
    public string? VideoFolder { get; set; }
    public IPromoDownloader Downloader { get; set; } = null!;
    public Action<string> OpenLink { get; set; } = null!;
    public AudioListener Listener { get; set; } = null!;
    public Random Random { get; set; } = new();

    private readonly Dictionary<string, CrossPromoDTO> _promotions = new();
    /// <summary>
    /// A queue: the head is the clip being fetched, and it leaves only once it has been saved.
    /// </summary>
    private readonly List<CrossPromoDTO> _downloads = new();
    private CacheState _cache;
    private bool _show;
    /// <summary>
    /// True shows Tovan next, false Pelio; drawn at random in Init and flipped at each close.
    /// </summary>
    private bool _selector;
    private Task? _download;
    /// <summary>
    /// Seconds until the next download may start. It begins at zero, so the first one starts
    /// without a wait.
    /// </summary>
    private float _retryIn;
    private bool _showWhenCached;

    private ScreenState _screen;
    private PromoType _type;
    private float _savedVolume;
    private string _account = Tovan;
    private float _elapsed;
    private float _length;
    /// <summary>
    /// Linear progress from 0 to 1; the easing is applied only when the alpha is set.
    /// </summary>
    private float _fade;
    private int _prepareId;
    private Task<PromoClip>? _prepare;
    private PromoClip? _clip;
    private float _playTime;
    private int _shownFrame = -1;

    /// <summary>
    /// Null until the first Show builds the screen. The fields below are filled at the same time,
    /// so the public button and text properties give null before then.
    /// </summary>
    private Canvas? _canvas;
    private CanvasGroup _group = null!;
    private Image _video = null!;
    private GameObject _tovanIcon = null!, _pelioIcon = null!;
    private Text _titleTop = null!, _titleBottom = null!;
    private GameObject _loading = null!;
    private Image _progressFill = null!;
    private Text _status = null!;
    private Button _close = null!;
    private Button _videoTap = null!;

    public bool IsAllVideosCached { get; private set; }
    /// <summary>
    /// Still true during the fade-out, after the closed callback has been raised.
    /// </summary>
    public bool IsShowing => _screen != ScreenState.Hidden;
    /// <summary>
    /// True only from the moment the clip has been parsed, so it can stay false for a whole showing
    /// if the file cannot be read.
    /// </summary>
    public bool IsPlaying => _clip != null;
    public bool IsClosable => _screen == ScreenState.Closable;
    public string ShownAccount => _account;
    public int ShownFrame => _shownFrame;
    public Sprite? VideoFrame => _video?.Sprite;
    public Button CloseButton => _close;
    public Button VideoTapArea => _videoTap;
    /// <summary>Under the progress bar: the rewarded form's countdown, then that the reward is in.</summary>
    public Text StatusText => _status;
    /// <summary>The clip being read and checked off the main thread, until a frame takes it up.</summary>
    public Task? Preparing => _prepare;

    /// <summary>
    /// For the folder "data" and the account "tovan" this gives tovan.fzcl inside data.
    /// </summary>
    public static string VideoPath(string folder, string account) => Path.Combine(folder, account + FileExtension);

    public void Init(bool showCrossPromo, CrossPromoDTO[] crossPromoData)
    {
        // Once on, it stays as it is for the hub's lifetime: a later login must not swap clips under a running download.
        if (_cache != CacheState.Off) return;
        // Data that is null or not exactly two entries is refused. The state stays Off on each
        // refusal, so a later login can still switch the feature on.
        if (crossPromoData is not { Length: 2 } || !showCrossPromo || VideoFolder == null) return;
        // The account names a file: only the two apps we promote, each once.
        if (!crossPromoData.Any(p => p.account == Tovan) || !crossPromoData.Any(p => p.account == Pelio)) return;
        _show = true;
        _promotions.Clear();
        foreach (var p in crossPromoData) _promotions[p.account] = p;
        // Next(0, 2) yields 0 or 1, so either app comes first with equal chance.
        _selector = Random.Next(0, 2) == 0;
        _downloads.Clear();
        // A clip is fetched when its file is missing or its stamp is older: a stored 5 against an
        // updatedAt of 7 downloads, 7 against 7 does not.
        foreach (var p in crossPromoData)
            if (!File.Exists(VideoPath(VideoFolder, p.account)) || Store.GetInt(StampKeyPrefix + p.account) < p.updatedAt)
                _downloads.Add(p);
        if (_downloads.Count == 0) SetCached();
        else _cache = CacheState.Caching;
    }

    public void ShowRewarded() => Show(PromoType.Rewarded);

    public void ShowInterstitial() => Show(PromoType.Interstitial);

    /// <summary>Plays the rewarded form when the clips are in (now, or when caching ends), for a look at it.</summary>
    public void ShowRewardedOnceCached()
    {
        if (IsAllVideosCached) ShowRewarded();
        else _showWhenCached = true;
    }

    protected override void Update()
    {
        // Unscaled, so downloads and countdown do not depend on the game's time scale.
        float dt = Time.UnscaledDelta;
        if (_cache == CacheState.Caching) StepDownloads(dt);
        if (_screen != ScreenState.Hidden) StepScreen(dt);
    }

    private void SetCached()
    {
        _cache = CacheState.Ready;
        IsAllVideosCached = true;
        // Honours a request made before the clips were in. IsAllVideosCached has to be true by
        // now, or Show would refuse.
        if (_showWhenCached)
        {
            _showWhenCached = false;
            ShowRewarded();
        }
    }

    /// <summary>
    /// Does one thing per frame: starts the head of the queue, waits for it, or takes up its
    /// result.
    /// </summary>
    private void StepDownloads(float dt)
    {
        if (_download == null)
        {
            if (_downloads.Count == 0) { SetCached(); return; }
            // Counts down only while no download runs. After a failure it starts from 10 seconds;
            // after a success it is still at or below zero, so the next clip starts a frame later.
            if ((_retryIn -= dt) > 0) return;
            var next = _downloads[0];
            // An address that does not parse becomes one such as "invalid:tovan", so the
            // downloader still gets a Uri and nothing throws here.
            if (!Uri.TryCreate(next.videoURL, UriKind.Absolute, out var url)) url = new Uri("invalid:" + next.account);
            _download = Downloader.DownloadAsync(url, VideoPath(VideoFolder!, next.account), CancellationToken.None);
            return;
        }
        if (!_download.IsCompleted) return;
        var done = _download;
        // Cleared before the result is judged, so that after success and failure alike a later
        // frame can start a download.
        _download = null;
        var entry = _downloads[0];
        // Covers cancellation too, where Exception is null. The entry stays at the head and is
        // tried again after the delay, without a limit.
        if (!done.IsCompletedSuccessfully)
        {
            Log.Warning($"Promotion clip {entry.account} not saved: {done.Exception?.GetBaseException().Message}");
            _retryIn = RetryDelay;
            return;
        }
        // The stamp is written only after the clip is saved; written earlier, an interrupted
        // download would pass for current at the next start.
        Store.SetInt(StampKeyPrefix + entry.account, entry.updatedAt);
        // A failed flush is only logged, since the clip itself is in place and can be shown in
        // this run.
        try { Store.Flush(); } catch (StoreException e) { Log.Warning(e.Message); }
        _downloads.RemoveAt(0);
        if (_downloads.Count == 0) SetCached();
    }

    /// <summary>
    /// Ignored without any callback while the feature is off, the clips are incomplete or a
    /// promotion is still on screen, its fade-out included.
    /// </summary>
    private void Show(PromoType type)
    {
        if (!_show || !IsAllVideosCached || _screen != ScreenState.Hidden) return;
        BuildScreen();
        _type = type;
        if (type == PromoType.Interstitial) Advertisements.TriggerOnInterstitialAdOpened();

        _loading.SetActive(true);
        _close.GameObject.SetActive(false);
        _video.GameObject.SetActive(false);
        _group.Alpha = 0f;
        _fade = 0f;
        _canvas!.GameObject.SetActive(true);
        _progressFill.FillAmount = 0f;
        _status.Value = type == PromoType.Rewarded ? RewardIn[(int)RewardedSeconds] : "";
        _screen = ScreenState.Opening;

        // Must be read before the listener is silenced; a player who had the sound off gets zero
        // back at the close.
        _savedVolume = Listener.Volume;
        Listener.Volume = 0f;

        _account = _selector ? Tovan : Pelio;
        _tovanIcon.SetActive(_selector);
        _pelioIcon.SetActive(!_selector);
        var app = _promotions[_account];
        _titleTop.Value = app.gameTitle;
        _titleBottom.Value = app.gameTitle;

        Analytics?.SendCrossPromoEvent(_account, type == PromoType.Rewarded ? "ShowRewarded" : "ShowInterstitial");

        StopVideo();
        string path = VideoPath(VideoFolder!, _account);
        _prepareId++;
        // The path is a local captured by the task, so the worker touches no field of this
        // component. StepScreen picks the task up once it has completed.
        _prepare = Task.Run(() => PromoClip.Parse(File.ReadAllBytes(path)));
        _elapsed = 0f;
        _length = type == PromoType.Rewarded ? RewardedSeconds : InterstitialSeconds;
    }

    /// <summary>
    /// The order matters: the fade-out ends the step early, and a clip that has just been parsed is
    /// started before the video is advanced.
    /// </summary>
    private void StepScreen(float dt)
    {
        if (_screen == ScreenState.Closing)
        {
            // Takes off the share of FadeSeconds that has passed: a frame of 0.02 seconds lowers
            // the fade by 0.2.
            _fade -= dt / FadeSeconds;
            _group.Alpha = Easing.Evaluate(Ease.OutQuad, Math.Max(0f, _fade));
            if (_fade <= 0f)
            {
                _canvas!.GameObject.SetActive(false);
                _screen = ScreenState.Hidden;
            }
            return;
        }
        if (_fade < 1f)
        {
            _fade = Math.Min(1f, _fade + dt / FadeSeconds);
            _group.Alpha = Easing.Evaluate(Ease.OutQuad, _fade);
        }
        // A clip that cannot be read is logged and the countdown goes on, so the player still gets
        // the reward, only without a picture.
        if (_prepare is { IsCompleted: true } prepared)
        {
            _prepare = null;
            if (prepared.IsCompletedSuccessfully) StartVideo(prepared.Result);
            else Log.Warning($"Promotion clip {_account} cannot play: {prepared.Exception?.GetBaseException().Message}");
        }
        if (_clip != null) StepVideo(dt);
        if (_screen == ScreenState.Opening)
        {
            // Counts from the opening, not from the first video frame, so slow parsing does not
            // lengthen the wait.
            _elapsed += dt;
            _progressFill.FillAmount = Math.Min(1f, _elapsed / _length);
            // Rounding up shows started seconds: 19.5 left reads "REWARD IN 20" and 0.8 left reads
            // "REWARD IN 1". The clamp keeps the text from reaching 0 and the index inside the
            // table.
            if (_type == PromoType.Rewarded)
                _status.Value = RewardIn[Math.Clamp((int)MathF.Ceiling(_length - _elapsed), 1, RewardIn.Length - 1)];
            // The small tolerance absorbs float error in the summed frame times, which could
            // otherwise cost an extra frame.
            if (_elapsed >= _length - 1e-4f) EnterClosable();
        }
        else if (GameObject.Engine.Input.GetKeyDown(Key.Escape))
        {
            // Reached only in Closable, since Closing has returned above and Opening takes the
            // other branch.
            OnCloseButtonClicked();
        }
    }

    /// <summary>
    /// The reward is granted here, when the countdown ends, and not at the close. The state changes
    /// first, so a handler already sees IsClosable as true.
    /// </summary>
    private void EnterClosable()
    {
        _screen = ScreenState.Closable;
        if (_type == PromoType.Rewarded) Advertisements.TriggerOnRewardedAdRewarded();
        _loading.SetActive(false);
        _close.GameObject.SetActive(true);
        if (_type == PromoType.Rewarded) _status.Value = RewardEarnedText;
    }

    private void StartVideo(PromoClip clip)
    {
        _clip = clip;
        var frame = _video.Sprite;
        // The frame buffer is reused while the clip size stays the same.
        if (frame == null || frame.Width != clip.Width || frame.Height != clip.Height)
            _video.Sprite = new Sprite("PromoVideo", clip.Width, clip.Height, new Color[clip.Width * clip.Height]);
        _playTime = 0f;
        _shownFrame = -1;
        // The first frame is decoded before the area becomes visible, so a reused buffer does not
        // flash the previous clip's last picture.
        ShowFrame(0);
        _video.GameObject.SetActive(true);
    }

    private void StepVideo(float dt)
    {
        _playTime += dt;
        var clip = _clip!;
        // The modulo loops the clip: at 24 frames per second and 48 frames, 2.5 seconds give frame
        // 60, which is shown as 12.
        int frame = (int)(_playTime * clip.FramesPerSecond) % clip.FrameCount;
        // Several updates can fall on the same clip frame; decoding only on a change saves that
        // work.
        if (frame != _shownFrame) ShowFrame(frame);
    }

    private void ShowFrame(int frame)
    {
        var sprite = _video.Sprite!;
        // Decodes straight into the sprite's pixel array, viewed as one uint per Color, without a
        // second buffer. This relies on Color being four bytes in size.
        _clip!.DecodeFrame(frame, MemoryMarshal.Cast<Color, uint>(sprite.Pixels.AsSpan()));
        // The pixels were written behind the sprite's back, so it has to be told that they
        // changed.
        sprite.MarkChanged();
        _shownFrame = frame;
    }

    /// <summary>
    /// Dropping the task does not stop it; a parse still running finishes, and its result is not
    /// looked at.
    /// </summary>
    private void StopVideo()
    {
        _clip = null;
        _prepare = null;
        _shownFrame = -1;
        _playTime = 0f;
    }

    /// <summary>The tap area over the video: the store page of the app on screen; the promotion stays.</summary>
    public void OnAdClicked()
    {
        // A tap counts during the countdown as well, and does not pause or shorten it.
        if (_screen is ScreenState.Hidden or ScreenState.Closing) return;
        Analytics?.SendCrossPromoEvent(_account, _type == PromoType.Rewarded ? "ClickRewarded" : "ClickInterstitial");
        OpenLink(_promotions[_account].googlePlayURL);
    }

    public void OnCloseButtonClicked()
    {
        // Refuses clicks before the countdown ends and a second one during the fade-out, so the
        // closed callback is raised once per showing.
        if (_screen != ScreenState.Closable) return;
        _screen = ScreenState.Closing;
        StopVideo();
        if (_video.Sprite != null) _video.GameObject.SetActive(false);
        Listener.Volume = _savedVolume;
        _selector = !_selector;
        // Raised while the fade-out still runs: a handler that asks for another promotion at once
        // is ignored by Show.
        if (_type == PromoType.Rewarded) Advertisements.TriggerOnRewardedAdClosed();
        else Advertisements.TriggerOnInterstitialAdClosed();
    }

    private void BuildScreen()
    {
        // Built on the first showing and reused afterwards; Show resets whatever changes between
        // showings.
        if (_canvas != null) return;
        _canvas = AdCreative.Canvas(GameObject.Engine, "CrossPromotion", SortingOrder);
        _group = _canvas.GameObject.AddComponent<CanvasGroup>();
        var screen = _canvas.RectTransform.Transform;

        var backdrop = AdCreative.Box("Backdrop", screen, new Color(10, 12, 20));
        // Lets the backdrop catch taps across the whole screen, so they do not reach the interface
        // underneath.
        backdrop.RaycastTarget = true;
        backdrop.RectTransform.Stretch();

        var header = new GameObject("Header", screen).AddComponent<UIRect>()
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(320f, 90f));
        // Both icons sit in the same place; Show activates the one that belongs to the app on
        // screen.
        _tovanIcon = Icon("TovanAppIcon", header.Transform, new Color(240, 120, 40), "T");
        _pelioIcon = Icon("PelioAppIcon", header.Transform, new Color(60, 150, 230), "P");
        _titleTop = AdCreative.Label("AppName", header.Transform, "", 26f, Color.White, bold: true, alignment: UIAlignment.MiddleLeft);
        _titleTop.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(220f, 50f), new Vector2(0f, 0.5f));

        _video = AdCreative.Box("VideoPlayArea", screen, Color.White);
        _video.RaycastTarget = true;
        _video.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(360f, 202.5f));
        _videoTap = _video.GameObject.AddComponent<Button>();
        _videoTap.OnClick.Subscribe(OnAdClicked);

        _titleBottom = AdCreative.Label("AppNameBottom", screen, "", 22f, new Color(230, 230, 240), bold: true);
        _titleBottom.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(320f, 40f));

        var loading = AdCreative.Box("Loading", screen, new Color(255, 255, 255, 40), 3f);
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 8f));
        _loading = loading.GameObject;
        _progressFill = AdCreative.Box("ProgressFill", loading.Transform, new Color(250, 200, 40), 3f);
        _progressFill.RectTransform.Stretch();
        // Makes FillAmount, set from the elapsed share in StepScreen, grow the bar sideways.
        _progressFill.FillMethod = FillMethod.Horizontal;
        _status = AdCreative.Label("Status", screen, "", 15f, new Color(250, 200, 40), bold: true);
        _status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(300f, 24f));
        // Nothing on the screen says the video is a link otherwise.
        var hint = AdCreative.Label("TapHint", screen, TapHintText, 13f, new Color(170, 175, 195));
        hint.RectTransform.Place(new Vector2(0.5f, 0.55f), new Vector2(0f, -128f), new Vector2(340f, 22f));

        var close = AdCreative.Box("CloseButton", screen, new Color(255, 255, 255, 60), 18f);
        close.RaycastTarget = true;
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(36f, 36f));
        AdCreative.Label("X", close.Transform, "X", 18f, Color.White, bold: true).RectTransform.Stretch();
        _close = close.GameObject.AddComponent<Button>();
        _close.OnClick.Subscribe(OnCloseButtonClicked);
        // Stays inactive until Show has set its contents, and again after each fade-out.
        _canvas.GameObject.SetActive(false);
    }

    private static GameObject Icon(string name, Transform parent, Color color, string initial)
    {
        var icon = AdCreative.Box(name, parent, color, 18f);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        AdCreative.Label("Initial", icon.Transform, initial, 48f, Color.White, bold: true).RectTransform.Stretch();
        return icon.GameObject;
    }

    protected override void OnDestroy()
    {
        // The canvas is created through the engine rather than under this component's object, so
        // it is destroyed explicitly. It is null if no promotion was ever shown.
        if (_canvas != null) GameObject.Destroy(_canvas.GameObject);
    }
}
