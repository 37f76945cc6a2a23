namespace Flipzon.Protocol;

public class SetNicknameResponseDTO : BaseDTO
{
    public bool success;
}
