namespace Flipzon.Protocol;

public class CrossPromoDTO
{
    public string account = "";
    public string googlePlayURL = "";
    public string appStoreURL = "";
    public string videoURL = "";
    public string gameTitle = "";
    public int updatedAt;
}
