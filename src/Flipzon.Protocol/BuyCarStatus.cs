namespace Flipzon.Protocol;

/// <summary>The backend's verdict on a car purchase (the buy-car reply's <c>status</c>).</summary>
public enum BuyCarStatus
{
    INVALID_ITEM = -2,
    ALREADY_BOUGHT = -1,
    NOT_ENOUGH_GOLD = 0,
    SUCCESSFUL = 1,
}
