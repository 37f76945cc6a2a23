using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Serialization;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Services;

namespace Flipzon.Game.Player;

/// <summary>
/// Sound and vibration switches, kept in the store and applied to the audio controller at start and on
/// every toggle. The settings are not integrity-checked: the "settings_hash" key only marks the plain form.
/// </summary>
public class SettingsController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;
    /// <summary>The install's salts and hash prefix; the built-in ones unless handed in.</summary>
    public BuildSettings Settings { get; set; } = new();

    public const string SettingsKey = "settings";
    public const string SettingsHashKey = "settings_hash";
    /// <summary>Written where other records keep their hash: it says the value is plain JSON, not the legacy cipher.</summary>
    public const string PlainFormMarker = "null";

    private CorvaneSettings _settings = new();
    private AudioController? _audioController;

    /// <summary>The sound the settings mute; the hub hands it over.</summary>
    public AudioController? AudioController { get => _audioController; set => _audioController = value; }

    protected override void Start()
    {
        _settings = Load();
        _audioController?.MuteAudio(_settings.IsAudioMuted);
    }

    private CorvaneSettings Load()
    {
        if (!Prefs.HasKey(SettingsKey)) return new CorvaneSettings();
        string text = Prefs.GetString(SettingsKey);
        if (!Prefs.HasKey(SettingsHashKey) && !EncryptionHelper.TryDecrypt(text, out text, Settings))
        {
            Log.Warning("The stored legacy settings cannot be deciphered; using the defaults.");
            return new CorvaneSettings();
        }
        try
        {
            return JsonRecord.FromJson<CorvaneSettings>(text) ?? new CorvaneSettings();
        }
        catch (JsonRecordException e)
        {
            Log.Warning("The stored settings are not readable; using the defaults: " + e.Message);
            return new CorvaneSettings();
        }
    }

    public bool IsAudioMuted() => _settings.IsAudioMuted;
    public bool IsVibrateMuted() => _settings.IsVibrateMuted;

    public void MuteAudio()
    {
        Log.Info("Mute Audio");
        _settings.IsAudioMuted = !_settings.IsAudioMuted;
        _audioController?.MuteAudio(_settings.IsAudioMuted);
        SaveSettings(false);
    }

    public void MuteVibrate()
    {
        Log.Info("Mute Vibrate");
        _settings.IsVibrateMuted = !_settings.IsVibrateMuted;
        SaveSettings(false);
    }

    public void SaveSettings(bool forceSave)
    {
        Prefs.SetString(SettingsKey, JsonRecord.ToJson(_settings));
        Prefs.SetString(SettingsHashKey, PlainFormMarker);
        if (forceSave) Prefs.Flush();
    }
}
