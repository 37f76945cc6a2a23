/*
 * Posts the exit-game event and support tickets as JSON, without touching the per-endpoint
 * callback slots, so neither send displaces a callback waiting there. Both public methods build a
 * body and headers, then hand them to one helper that posts them and starts a routine. That
 * routine reduces the outcome to a single success flag and text. Addresses must be set beforehand,
 * which Init does.
 */
using System.Collections;
using System.Text;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Serialization;

namespace Flipzon.Game.Backend;

// The exit-game event and the support ticket go through a plain web request that a routine waits on;
// their generic reply is read without a hash check.
public partial class NetworkController
{
    public const string PlainJsonContentType = "application/json";

    public void ExitGameEventRequest(string record, LevelDTO level, int trophy)
    {
        Log.Info("ExitGameEvent");
        Breadcrumbs.Leave("ExitGameEventRequest");
        // Stamping comes before serialization because the salt travels in the body and also feeds
        // the hash below.
        var request = Stamp(new ExitGameEventRequestDTO { record = record ?? "", level = level ?? new LevelDTO(), trophy = trophy });
        string json = JsonRecord.ToJson(request);
        // The hash covers the exact string that is posted, so the JSON must not change after this.
        // Without a profile UserId is empty and the salt stands alone.
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", PlainJsonContentType),
            new(HashHeader, Player.HashStringHelper.GetSha256Hash(json, request.salt + UserId, Settings.HashPrefix)),
        };
        StartWebRequest(Addresses.Api("exit-game-event"), json, headers, null);
    }

    /// <summary>Sends a support ticket; the outcome is only logged.</summary>
    public void SendSupport(string email, string content)
    {
        Log.Info("Sending Support Request");
        Breadcrumbs.Leave("SendSupport");
        string json;
        // A ticket that cannot be serialized is logged and dropped before anything is sent.
        try
        {
            json = JsonRecord.ToJson(new SupportDTO { email = email ?? "", content = content ?? "", gameID = "pintorun" });
        }
        catch (JsonRecordException e)
        {
            Log.Error(e.Message);
            return;
        }
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", PlainJsonContentType) };
        StartWebRequest(Addresses.Support(), json, headers, (ok, data) =>
            Log.Info((ok ? "Success Support Request: " : "Error Support Request: ") + data));
    }

    private void StartWebRequest(Uri? address, string json, List<KeyValuePair<string, string>> headers, Action<bool, string>? onComplete)
    {
        var request = WebRequest.Post(Http, address, Encoding.UTF8.GetBytes(json), headers, ConnectLimit, TotalLimit);
        GameObject.Engine.Routines.Start(null, WaitForWebRequest(request, onComplete));
    }

    private static IEnumerator WaitForWebRequest(WebRequest request, Action<bool, string>? onComplete)
    {
        yield return new WaitForTask(request.Completion);
        if (request.Error is { } error)
        {
            onComplete?.Invoke(false, error);
            yield break;
        }
        // An unparsable body gives null here instead of throwing inside the routine.
        var reply = ReplyRecord<SyncResponseDTO>.TryParse(request.Text);
        if (reply == null)
        {
            onComplete?.Invoke(false, "unreadable reply");
            yield break;
        }
        // A readable reply can still be a refusal: success false with data "full" logs "Error
        // Support Request: full".
        onComplete?.Invoke(reply.success, reply.data);
    }
}
