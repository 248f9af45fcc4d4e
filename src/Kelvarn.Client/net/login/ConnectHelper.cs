using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The connection settings and the two connections of the login.</summary>
public static class ConnectHelper
{
    public static ConnectParams connectParams = new();

    /// <summary>The local clock of the connection checks; tests step their own.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>Connects the login server (raw lines); its lines go to the login manager.</summary>
    public static void ConnectLogin()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        var login = LoginManager.Instance;
        login.BeginLoginConnection();
        NetworkManager.Instance.Connect(connectParams.loginServer, connectParams.loginServerPort, OnLoginData, true);
    }

    /// <summary>Connects the logic server (framed) and sends the handshake, whatever the connect gave.</summary>
    public static void ConnectLogic()
    {
        LogHelper.Info("ConnectLogic----------------------");
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        NetworkManager.Instance.Connect(connectParams.logicServer, connectParams.logicServerPort, OnLogicData, false);
        ProtoManager.Instance.SendHandshake(connectParams.user, connectParams.GetDoor());
    }

    /// <summary>Reports a network error to the application; the flag has no effect.</summary>
    public static void ShowNetworkError(bool isShowError)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        var bridge = NetworkManager.Instance.appBridge;
        if (bridge == null)
        {
            LogHelper.Warning("network error, no application shell to tell");
            return;
        }
        bridge.ShowNetworkError();
    }

    /// <summary>Offline never; online when the whole seconds since <paramref name="lastTime"/> reach <paramref name="overTime"/>.</summary>
    public static bool IsTimeOut(DateTime lastTime, int overTime)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return false;
        }
        return (int)(Now() - lastTime).TotalSeconds >= overTime;
    }

    private static void OnLoginData(ByteBuf? buf)
    {
        if (buf == null)
        {
            return;
        }
        try
        {
            LoginManager.Instance.OnRecvLogin(buf);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
        finally
        {
            ByteBuf.Release(buf);
        }
    }

    private static void OnLogicData(ByteBuf? buf)
    {
        if (buf == null)
        {
            return;
        }
        try
        {
            var login = LoginManager.Instance;
            if (login.isLogicConnected)
            {
                ProtoManager.Instance.RecvProto(buf);
            }
            else
            {
                login.OnRecvLogic(buf);
            }
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
        finally
        {
            ByteBuf.Release(buf);
        }
    }
}
