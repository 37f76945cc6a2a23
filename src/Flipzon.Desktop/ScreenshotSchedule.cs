namespace Flipzon.Desktop;

/// <summary>The --screenshot requests, in time order; each is taken once, at the first frame past its time.</summary>
public sealed class ScreenshotSchedule
{
    private readonly List<(string path, double at)> _pending;

    public ScreenshotSchedule(IEnumerable<(string path, double at)> requests) =>
        _pending = requests.OrderBy(r => r.at).ToList();

    /// <summary>Paths due at <paramref name="engineTime"/>, removed from the schedule.</summary>
    public void TakeDue(double engineTime, List<string> into)
    {
        while (_pending.Count > 0 && _pending[0].at <= engineTime)
        {
            into.Add(_pending[0].path);
            _pending.RemoveAt(0);
        }
    }
}
