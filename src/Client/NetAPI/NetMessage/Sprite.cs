/*
 * Brings presence and pose replies to bus subscribers as init-only records. A pose is also held by
 * the dispatch's PoseLine, which reads it only when the log line is printed, so its values have to
 * stay as they were when it was published.
 */
using System.Numerics;
using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

/// <summary>Presence and pose records.</summary>
public static class Sprite
{
    /// <summary>One user's pose.</summary>
    public sealed class Instance : INetMessage
    {
        public string playerID { get; init; } = string.Empty;

        public int currentMapID { get; init; }

        public int oldMapID { get; init; }

        public int aciton { get; init; }

        public float playerForward { get; init; }

        /// <summary>
        /// Identity is (0, 0, 0, 1), a valid rotation that turns nothing; the struct's own default
        /// of four zeros is not a rotation.
        /// </summary>
        public Quaternion playerRotation { get; init; } = Quaternion.Identity;

        public Vector3 playerPosition { get; init; } = Vector3.Zero;
    }

    public sealed class Join : INetMessage
    {
        public string playerID { get; init; } = string.Empty;

        public string playerNickName { get; init; } = string.Empty;

        public int playerAvatar { get; init; }

        public int playerLocation { get; init; }

        public Quaternion playerRotation { get; init; } = Quaternion.Identity;

        public Vector3 playerPosition { get; init; } = Vector3.Zero;
    }

    public sealed class Leave : INetMessage
    {
        public string playerID { get; init; } = string.Empty;
    }

    public sealed class OnlineList : INetMessage
    {
        public IReadOnlyList<OnlineUserResp.Types.Info> Users { get; init; } = [];
    }
}
