namespace QQGameMsg;

/// <summary>A cipher input that cannot be processed; nothing partial is returned with it.</summary>
public class CrypterException : Exception
{
    public CrypterException(string message)
        : base(message)
    {
    }
}
