using System.Net.Sockets;
using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Network;

// The two error paths: error records on the bus (server error frames, replies that cannot be read)
// and the client's own error event (failed sends).
public sealed partial class GameNet
{
    public const string NotConnectedText = "未连接到服务器\n请检查网络";
    public const string TokenExpiredText = "登录已失效，请重新登录";

    /// <summary>Raised on the frame loop after the error rules have run, with the record; the login screen ends its wait on it.</summary>
    public static event Action<Exception>? OnServerError;

    /// <summary>What a failure of the client calls for, judged by the kind of the exception rather than by its text.</summary>
    public enum ClientFailure
    {
        None,

        /// <summary>The socket is not (or no longer) connected: close, and the next check reconnects.</summary>
        NotConnected,

        /// <summary>The connection's handle is gone: the diagnostic dump and the location reset.</summary>
        ClosedHandle,
    }

    private void OnErrorRecord(NetAPI.NetMessage.NetError record)
    {
        var message = record.ex?.Message;
        if (message is null)
            return;
        Log.Info("NetAPI.NetMessage.NetError : " + message + "\nNetAPI.NetMessage.NetError");
        if (record.errMsg?.Code == (int)ZORVNetAPI.ErrCode.tokenInvalid && !string.IsNullOrEmpty(netAPI.Token))
        {
            if (refreshes.IsStaleRefusal(netAPI.Token))
                Log.Info("刷新Token被拒，但该Token已被替换，忽略");
            else
                DropExpiredToken();
        }
        else if (!ApplyErrorTextRules(message) && BusyShown)
        {
            // A refusal nobody else explains: the user waits behind the overlay, so say what the server said.
            HideBusy();
            MessageShow.ShowText(record.errMsg?.Description is { Length: > 0 } description ? description : message, MessageIcon.Error);
        }

        OnServerError?.Invoke(record.ex!);
    }

    /// <summary>One toast of the error-text rules, with what it hides beside.</summary>
    public readonly record struct ErrorToast(string Text, bool HidesBusy = false, bool HidesMeetingError = false);

    /// <summary>
    /// The toasts the error-text rules give for <paramref name="message"/>, in order: several may apply,
    /// each later one replacing the earlier on screen; the identity-number rule ends the list.
    /// </summary>
    public static IReadOnlyList<ErrorToast> ErrorTextRules(string message)
    {
        var toasts = new List<ErrorToast>(2);
        if (message.Contains("验证码"))
            toasts.Add(new ErrorToast("无效验证码\n请检查输入", HidesBusy: true));
        if (message.Contains("会议"))
            toasts.Add(new ErrorToast(message, HidesBusy: true, HidesMeetingError: true));
        if (message.Contains("错误的队伍码"))
            toasts.Add(new ErrorToast("未找到队伍"));
        if (message.Contains("证件号"))
        {
            toasts.Add(new ErrorToast("证件号格式不正确"));
            return toasts;
        }

        if (message.Contains("姓名"))
            toasts.Add(new ErrorToast("姓名格式错误"));
        return toasts;
    }

    /// <summary>Shows the rules' toasts; false when no rule applied.</summary>
    private static bool ApplyErrorTextRules(string message)
    {
        var toasts = ErrorTextRules(message);
        foreach (var toast in toasts)
        {
            MessageShow.ShowText(toast.Text, MessageIcon.Error);
            if (toast.HidesMeetingError)
                MettingManager.instance?.l_MettingEx?.SetActive(false);
            if (toast.HidesBusy)
                HideBusy();
        }

        return toasts.Count > 0;
    }

    /// <summary>The server no longer takes the saved token: forget it and ask for a manual login, the phone kept.</summary>
    private void DropExpiredToken()
    {
        refreshes.Clear();
        netAPI.Token = string.Empty;
        if (Utils.SavedGame.M_SavedGame is { } saved && saved.token.Length > 0)
        {
            saved.token = string.Empty;
            Utils.SavedGame.M_SavedGame = saved;
        }

        if (userLogin)
            ReturnToLogin();
        else
            ShowManualLogin();
        HideBusy();
        MessageShow.ShowText(TokenExpiredText, MessageIcon.Info);
    }

    private static bool BusyShown => MessageShow.instance?.loadingObject?.ActiveSelf == true;

    private static void HideBusy() => MessageShow.instance?.DisableLoading();

    /// <summary>The client's error event; raised on the failing thread, handled on the frame loop.</summary>
    public void NetError(Exception exception) => MainThreadQueue.executeInUpdate(() => HandleClientFailure(exception));

    private void HandleClientFailure(Exception exception)
    {
        if (!ReferenceEquals(instance, this))
            return;
        switch (Classify(exception))
        {
            case ClientFailure.NotConnected:
                netAPI.Close();
                Log.Info("NetError : 无法连接报错");
                break;
            case ClientFailure.ClosedHandle:
                netAPI.Check();
                netAPI.CloseSpriteClient();
                Log.Info("尝试重连sprite");
                if (userLogin)
                    ConnectSprite();
                break;
        }

        Log.Info("NetError : " + exception + "   Neterror End");
    }

    /// <summary>Looks through wrapping exceptions for the socket error or the disposed handle underneath.</summary>
    public static ClientFailure Classify(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException { SocketErrorCode: SocketError.NotConnected or SocketError.Shutdown or SocketError.ConnectionReset or SocketError.ConnectionAborted }:
                    return ClientFailure.NotConnected;
                case ObjectDisposedException:
                    return ClientFailure.ClosedHandle;
                case AggregateException aggregate when aggregate.InnerExceptions.Count > 1:
                    foreach (var inner in aggregate.InnerExceptions)
                    {
                        var kind = Classify(inner);
                        if (kind != ClientFailure.None)
                            return kind;
                    }

                    return ClientFailure.None;
            }
        }

        return ClientFailure.None;
    }
}
