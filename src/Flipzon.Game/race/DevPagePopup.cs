using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Race;

/// <summary>A tester's list of the eight online race levels; a row asks the backend for opponents on that level.</summary>
public class DevPagePopup : Popup
{
    public const int LevelCount = 8;

    public Func<Transform, DevPageLevelElement> DevPageLevelElement { get; set; } = null!;
    public Transform ContentArea { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;

    public IReadOnlyList<DevPageLevelElement> Rows => _rows;
    private readonly List<DevPageLevelElement> _rows = new();

    protected override void Start()
    {
        for (int level = 1; level <= LevelCount; level++)
        {
            var row = DevPageLevelElement(ContentArea);
            row.Init(this, level);
            _rows.Add(row);
        }
    }

    /// <summary>A row was pressed: nothing else takes a press while the backend is asked for that level.</summary>
    internal void FindOpponents(DevPageLevelElement row)
    {
        CanvasGroup.Interactable = false;
        var network = Manager.Hub?.NetworkController;
        if (network == null)
        {
            row.OnOpponentReceived(false);
            return;
        }
        network.FindOpponentRequest(new LevelDTO { id = row.Level, version = 1 }, 4, reply =>
        {
            if (!IsDestroyed) row.OnOpponentReceived(reply.success);
        });
    }

    internal void OnOpponentReceived(bool success)
    {
        if (success) Close();
        else Manager.ShowNoConnectionPopup();
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}

/// <summary>One level's row on the developer page.</summary>
public class DevPageLevelElement : Component
{
    private DevPagePopup _popup = null!;

    public Text ButtonText { get; set; } = null!;
    public int Level { get; private set; }

    public void Init(DevPagePopup devPagePopup, int level)
    {
        _popup = devPagePopup;
        Level = level;
        ButtonText.Value = "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnButtonClicked() => _popup.FindOpponents(this);

    public void OnOpponentReceived(bool success) => _popup.OnOpponentReceived(success);
}
