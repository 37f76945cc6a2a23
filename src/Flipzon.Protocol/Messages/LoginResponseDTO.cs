namespace Flipzon.Protocol;

public class LoginResponseDTO
{
    public bool success;
    public string jwt = "";
    public string nickname = "";
    public string country = "";
    public int minVersion;
    public int gold;
    public int speed;
    public int acceleration;
    public int boostStorage;
    public int boostForce;
    public int trophy;
    public int maxReachedTrophy;
    public int currentTime;
    public int nextFreeGiftTime;
    public int nextCrownGiftTime;
    public int crownLevel;
    public int[] carInventory = new int[0];
    public float androidAdmobRate;
    public float iOSAdmobRate;
    public string tournamentId = "";
    public GameConfigDTO config = new GameConfigDTO();
    public CrossPromoDTO[] crossPromo = new CrossPromoDTO[0];
    public bool showCrossPromo;
}
