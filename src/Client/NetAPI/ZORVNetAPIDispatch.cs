using System.Text;
using Google.Protobuf;
using Google.Protobuf.Collections;
using NetAPI.NetMessage;
using Proto = zorv.tund.com.protocol;

namespace NetAPI;

// Reply dispatch: decodes an envelope's body by its route (the route table) into the route's record. Log lines leave
// out tokens, the verification code, the audio-room signature, registered (legal) names and the
// digital identity identifier (profile mid, trust notice did); meeting members are named by their
// registered name, so their lines show user ids instead.
public partial class ZORVNetAPI
{
    /// <summary>The same dispatch as <see cref="AnalysisDataBody"/>.</summary>
    public void AnalysisDataPackage(Proto.DataPackage envelope, RouteType route) => AnalysisDataBody(envelope, route);

    public void AnalysisDataBody(Proto.DataPackage envelope, RouteType route)
    {
        try
        {
            Dispatch(envelope.Body, route);
        }
        catch (Exception ex)
        {
            Invoke(new NetError
            {
                ex = new Exception(string.Format("尝试AnalysisDataBody的过程中发生错误 ,Route:{0}[{1}]", ReplyName(route), (int)route)),
                errMsg = null,
            });
            ThrowError(ex);
        }
    }

    // A route without a reply row (2002, and any number the table does not name) is left alone here.
    private void Dispatch(ByteString body, RouteType route)
    {
        if (Routes.TryGetValue((int)route, out var row))
            row.Dispatch(this, body);
    }

    // The pose route is the busiest, so its line is one small object rendered only when printed.
    private sealed class PoseLine(int map, Sprite.Instance pose)
    {
        public override string ToString() => "解析spriteLocResp:" + Fields("uid", pose.playerID, "map", map, "old_mapid", pose.oldMapID,
            "current_mapid", pose.currentMapID, "action", pose.aciton, "forward", pose.playerForward, "vec3", pose.playerPosition,
            "quaternion", pose.playerRotation);
    }

    private void LogReply(string label, Func<string> fields) => NetLog(new DeferredText(() => label + fields()));

    private static string Fields(params object?[] namesAndValues)
    {
        var text = new StringBuilder();
        for (var i = 0; i + 1 < namesAndValues.Length; i += 2)
            text.Append("\n  ").Append(namesAndValues[i]).Append(": ").Append(namesAndValues[i + 1]);
        return text.ToString();
    }

    private static string Items<T>(RepeatedField<T> items, Func<T, string> line)
    {
        var text = new StringBuilder();
        text.Append("\n  count: ").Append(items.Count);
        foreach (var item in items)
            text.Append("\n  - ").Append(line(item));
        return text.ToString();
    }
}
