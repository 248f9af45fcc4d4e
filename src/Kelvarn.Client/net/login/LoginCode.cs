namespace Kelvarn;

/// <summary>Refusals of the login server; they arrive in place of the subid.</summary>
public static class LoginCode
{
    public const int LOGIN_INVALID_VALUE = 0;
    public const int LOGIN_ERROR = -451;
    public const int LOGIN_FAIL = -452;
    public const int FORBID_USER = -453;
    public const int SERVER_INVALID = -454;
    public const int IPADDR_INVALID = -455;
    public const int VERSION_RES_INVALID = -456;
    public const int VERSION_CODE_INVALID = -457;
}
