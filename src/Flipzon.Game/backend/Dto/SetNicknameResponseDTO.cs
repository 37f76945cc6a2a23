namespace Flipzon.Game.Backend;

public class SetNicknameResponseDTO : BaseDTO
{
    public bool success;
}
