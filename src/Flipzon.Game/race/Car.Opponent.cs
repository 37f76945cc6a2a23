using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Race;

public sealed partial class Car
{
    /// <summary>What an empty or missing record stands for: no input, no samples.</summary>
    public const string EmptyRecord = "{\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}";

    /// <summary>
    /// Turns this car into a replayed opponent. <paramref name="record"/> is the opponent entry's record text;
    /// without a replay controller, or with an empty record, the opponent stands at its start point.
    /// False when the record was refused (logged): the car then replays nothing, and a race may rather drop it.
    /// </summary>
    public bool InitOpponent(string? record, int order, Car myCarReferance)
    {
        _myCarReferance = myCarReferance;
        if (BodySprite != null) BodySprite.SortingOrder = order * 2 + 6;
        _isReplayPlaying = true;
        var text = string.IsNullOrWhiteSpace(record) ? EmptyRecord : record;
        // A record that cannot be replayed leaves the opponent standing at its start, like an empty one.
        bool valid = RecordDTO.TryParse(text, out var dto, out var problem);
        if (!valid) Log.Warning($"Opponent {order}: record rejected, {problem}");
        if (AccelerateAudioSource != null) AccelerateAudioSource.Source.Mute = true;
        ReplayController?.PlayRecord(dto, this);
        return valid;
    }

    /// <summary>Opponents close to the player's car fade so the player's car stays readable.</summary>
    public void UpdateOpponentCarColor()
    {
        if (_myCarReferance == null) return;
        float d = (_myCarReferance.Body.Position - _rb.Position).Length();
        int alpha = d > 2.5f ? 255 : d < 0.5f ? 100 : (int)(100 + (d - 0.5f) * 0.5f * 155);
        _carColor.A = (byte)alpha;
        if (BodySprite != null) BodySprite.Color = _carColor;
    }
}
